namespace Zentari.Networking;

/// <summary>Per-receiver flags of a spawn message.</summary>
[Flags]
internal enum SpawnFlags : byte
{
    None = 0,

    /// <summary>The receiving client owns the object.</summary>
    Owned = 1,

    /// <summary>The object is the receiving client's player object.</summary>
    LocalPlayer = 2,

    /// <summary>The object was placed in the scene; the id is its scene id, not a template id.</summary>
    SceneObject = 4,
}
