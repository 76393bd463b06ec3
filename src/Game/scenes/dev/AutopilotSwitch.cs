using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using Velka;

namespace CityRush.Game.Scenes.Dev;

/// <summary>Present in a world when the game was started with --autopilot: the gameplay scene then rides itself.</summary>
public sealed class AutopilotSwitch : IEngineSystem
{
}
