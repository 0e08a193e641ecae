global using System.Numerics;
global using PirateCode.Engine;
global using Xunit;
