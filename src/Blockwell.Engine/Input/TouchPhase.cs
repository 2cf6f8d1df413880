namespace Blockwell.Engine;

/// Where a finger is in its life: it began, moved, held still, ended or was cancelled this frame.
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }
