namespace Zelt.Protocol;
