namespace RoboTidy.Platform.Content;

/// <summary>
/// A scene the program can load, and when ("after the menu's loading bar"), so that content lacking it is refused at
/// start.
/// </summary>
public readonly record struct SceneReference(string Scene, string LoadedBy);
