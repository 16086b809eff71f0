namespace Velmora.Engine;
