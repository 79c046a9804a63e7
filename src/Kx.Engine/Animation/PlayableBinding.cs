namespace Kx.Engine.Animation;

/// <summary>One output of a timeline: a stream name and the track that is the key of its binding.</summary>
public readonly record struct PlayableBinding(string StreamName, TimelineTrack SourceObject);
