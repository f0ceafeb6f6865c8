namespace Plotforge.Core;

/// <summary>How a target's offset is applied: as a world vector, or rotated by the resolved transform first.</summary>
public enum Space { World = 0, Self = 1 }
