namespace Zelt.Client;
