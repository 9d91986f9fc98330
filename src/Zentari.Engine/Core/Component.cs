using System.Collections;

namespace Zentari.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>: override the lifecycle methods below; the
/// world calls them, each wrapped so that an exception is logged (with the component and object
/// names) and the frame goes on.
/// </summary>
/// <remarks>
/// <para>Once in a component's life:</para>
/// <list type="number">
/// <item><description><see cref="Awake"/>: when the component first finds itself on an object
/// active in the hierarchy: inside <see cref="GameObject.AddComponent{T}"/>, or when the template
/// or scene build it was added in ends (<see cref="World.BeginConstruction"/>), or when its
/// inactive object becomes active. It runs even when the component is disabled.</description></item>
/// <item><description><see cref="OnEnable"/>: right after Awake when the component is enabled, and
/// again every time it becomes enabled on an active object.</description></item>
/// <item><description><see cref="Start"/>: in the Start stage of the first frame after it was first
/// enabled (the same frame when that happened before the Start stage), before its first
/// FixedUpdate or Update. A component enabled by another one's Start starts in the same stage.</description></item>
/// </list>
/// <para>Every frame (<see cref="World.Step"/>), for started, enabled components on active objects,
/// in this order within the frame:</para>
/// <list type="number">
/// <item><description>Input, then the network receive hooks.</description></item>
/// <item><description>Zero or more physics steps of <see cref="GameTime.FixedDeltaTime"/> (the time
/// that accumulated, at most 8 per frame): <see cref="FixedUpdate"/> of every component, then the
/// simulation, then <see cref="IContactListener.OnCollisionEnter2D"/> for the contacts that began in that step.</description></item>
/// <item><description>Start of newly enabled components, then <see cref="Update"/>.</description></item>
/// <item><description>Routines waiting for the next frame, a time or a condition resume; then due
/// invocations (<see cref="Invoke"/>, <see cref="InvokeRepeating"/>) run.</description></item>
/// <item><description><see cref="LateUpdate"/>, then the network send hooks, then drawing.</description></item>
/// <item><description>Routines waiting for <see cref="WaitForEndOfFrame"/> resume.</description></item>
/// <item><description>Cleanup: what <see cref="Destroy(GameObject)"/> or
/// <see cref="Destroy(Component)"/> marked during the frame is removed.</description></item>
/// </list>
/// <para>At the end: <see cref="OnDisable"/> when the component is disabled, its object deactivated
/// or it is about to be destroyed; then <see cref="OnDestroy"/> once, on removal, only if Awake ran.
/// Removal happens in the cleanup stage, at once for <see cref="World.DestroyImmediate"/> and for
/// the objects of a scene that is being replaced.</para>
/// <para>Routines (<see cref="StartCoroutine"/>) run their first step at once and stop when their
/// object is deactivated or destroyed; disabling the component alone stops neither its routines
/// nor its invocations. OnCollisionEnter2D reaches every component of both objects that implements
/// <see cref="IContactListener"/>, enabled or not.</para>
/// </remarks>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>The object this component is attached to; set before Awake and kept after destruction.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    /// <summary>The transform of the object.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The world of the object.</summary>
    public World World => GameObject.World;

    /// <summary>The name of the object.</summary>
    public string Name => GameObject.Name;

    /// <summary>The tag of the object.</summary>
    public string Tag => GameObject.Tag;

    /// <summary>A disabled component gets no frame callbacks; its routines go on.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (Awoken && GameObject.ActiveInHierarchy && !GameObject.UnderConstruction)
            {
                if (value)
                {
                    World.Lifecycle.Enable(this);
                }
                else
                {
                    World.Lifecycle.Disable(this);
                }
            }
        }
    }

    /// <summary>Whether the component is enabled on an object active in the hierarchy: true from its OnEnable to its OnDisable. Such a component gets frame callbacks once started.</summary>
    public bool IsActiveAndEnabled => IsEnabledNow;

    /// <summary>True once the component has been removed (after its OnDestroy); a destroyed component gets no more callbacks.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool IsEnabledNow { get; set; }

    /// <summary>The first live component of type <typeparamref name="T"/> on this object (this one included), or null.</summary>
    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    /// <summary>The first live component of the type on this object or its descendants, depth first, or null; inactive objects are skipped unless <paramref name="includeInactive"/> is set.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>All components of a type on this object and its descendants.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>The first live component of the type on this object or its nearest ancestor that has one, or null.</summary>
    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Whether the object's tag is exactly <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Starts a routine on this component; its first step runs before this returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>Stops a routine of any component before its next step; null or a finished routine is ignored.</summary>
    public void StopCoroutine(Coroutine? routine) => World.Routines.Stop(routine);

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllCoroutines() => World.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float period) => World.Invocations.Add(this, action, delay, period);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds.</summary>
    public void Invoke(Action action, float delay) => World.Invocations.Add(this, action, delay, 0f);

    /// <summary>Cancels every pending invocation of this component.</summary>
    public void CancelInvoke() => World.Invocations.Cancel(this);

    /// <summary>Removes an object at the end of the frame.</summary>
    public static void Destroy(GameObject? gameObject) => GameObject.Destroy(gameObject);

    /// <summary>Removes a single component at the end of the frame.</summary>
    public static void Destroy(Component? component) => component?.World.Destroy(component);

    /// <summary>Keeps the object's root (and all under it) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject gameObject) => gameObject.World.Scenes.DontDestroyOnLoad(gameObject);

    /// <summary>Called once when the component first wakes on an active object, even if disabled; set up own state here, not other objects' (they may not be awake yet).</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Called each time the component becomes enabled on an active object, the first time right after Awake.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called once, in the Start stage before the component's first FixedUpdate and Update; every object built with it is awake by then.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Called once per frame after the physics steps and Start; <see cref="GameTime.DeltaTime"/> is the frame's game time.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Called before each physics step (0 to 8 per frame); <see cref="GameTime.DeltaTime"/> is the step's duration.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Called once per frame after Update, routines and invocations, before the network send hooks and drawing.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Called when the component stops receiving frame callbacks: disabled, object deactivated, or about to be destroyed.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Called once when the component is removed (after OnDisable), only if its Awake ran; its routines and invocations are already stopped.</summary>
    protected internal virtual void OnDestroy()
    {
    }
}
