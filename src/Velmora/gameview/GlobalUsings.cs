// The game view and the wheel are reached from every lobby file.
global using Velmora.Gameplay;
global using Velmora.Wheel;
