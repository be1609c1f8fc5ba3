global using System.Numerics;
global using TrayRunner.Engine;
