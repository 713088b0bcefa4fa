using System.Numerics;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Shell;

/// <summary>A place in the game the focus ring can go to beside the buttons: its object and the world box the ring goes round.</summary>
public readonly record struct FocusSpot(GameObject Object, Vector2 Centre, Vector2 Size);
