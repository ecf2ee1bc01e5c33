namespace Engine.Skeleton;

/// <summary>The track events of an entry, in the life order start, (interrupt,) end, dispose; complete at each play-through's end.</summary>
public enum TrackEventKind { Start, Interrupt, End, Dispose, Complete, Event }
