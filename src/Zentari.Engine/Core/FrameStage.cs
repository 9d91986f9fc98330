namespace Zentari.Engine;

/// <summary>Stages of one frame, in the order the world runs them.</summary>
public enum FrameStage
{
    /// <summary>Between frames: the host feeds input and runs its own code.</summary>
    Idle,
    /// <summary>The input state turns the host's raw keys and buttons into this frame's presses; the interface handles the pointer and the keyboard.</summary>
    Input,
    /// <summary>Network receive hooks run (<see cref="World.AddNetworkHook"/>): incoming messages are applied before game code sees the frame.</summary>
    NetworkReceive,
    /// <summary>Zero or more physics steps of <see cref="GameTime.FixedDeltaTime"/>: FixedUpdate of every started component, then the simulation and its contact reports.</summary>
    FixedSteps,
    /// <summary>Start of the components enabled since the last frame, and of those they enable meanwhile.</summary>
    Start,
    /// <summary>Update of every started, enabled component.</summary>
    Update,
    /// <summary>Routines waiting for a frame, a time or a condition are resumed.</summary>
    Routines,
    /// <summary>Delayed and repeating invocations that are due run.</summary>
    Invocations,
    /// <summary>LateUpdate of every started, enabled component (cameras follow what moved in Update).</summary>
    LateUpdate,
    /// <summary>Network send hooks run: what the frame changed goes out.</summary>
    NetworkSend,
    /// <summary>The host's draw callback renders the world and its interface.</summary>
    Draw,
    /// <summary>Routines waiting for the end of the frame are resumed.</summary>
    EndOfFrame,
    /// <summary>Objects and components destroyed during the frame are removed, with their OnDisable and OnDestroy.</summary>
    Cleanup,
}
