namespace Tankline.Engine.Audio.Synthesis;

/// <summary>A note of a melody: when it starts and how long it lasts, in beats, and its MIDI pitch.</summary>
public readonly record struct Note(double Beat, double Length, int Pitch);
