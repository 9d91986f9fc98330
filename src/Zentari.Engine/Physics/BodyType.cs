namespace Zentari.Engine;

/// <summary>How a body takes part in the simulation.</summary>
public enum BodyType
{
    /// <summary>Moved by velocity and pushed by contacts.</summary>
    Dynamic,

    /// <summary>Moved by velocity only; pushes dynamic bodies, is never pushed.</summary>
    Kinematic,

    /// <summary>Never moves by itself.</summary>
    Static,
}
