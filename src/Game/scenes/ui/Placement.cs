namespace CityRush.Game.Scenes.Ui;

/// <summary>Where an element sits in its parent, in pixels of the 1280 × 720 layout: a corner (or a
/// centre, for <see cref="InterfaceStyle.Centre"/>) and a size. One value instead of four bare numbers
/// in a row, so a call reads as "where" and then "what".</summary>
public readonly record struct Placement(float X, float Y, float Width, float Height);
