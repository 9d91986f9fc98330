using System.Numerics;

namespace Zentari.Networking;

/// <summary>One received pose of a synchronised transform, stamped with the sender's network time.</summary>
internal readonly record struct TransformSnapshot(double Time, Vector2 Position, float Rotation);
