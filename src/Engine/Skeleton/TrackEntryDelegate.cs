namespace Engine.Skeleton;

/// <summary>A track event (start, interrupt, end, dispose, complete) of one entry.</summary>
public delegate void TrackEntryDelegate(TrackEntry trackEntry);

/// <summary>An event key an entry's animation passed.</summary>
public delegate void TrackEntryEventDelegate(TrackEntry trackEntry, SkeletonEvent e);
