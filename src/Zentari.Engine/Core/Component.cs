using System.Collections;

namespace Zentari.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The world calls the lifecycle methods in
/// this order: Awake, OnEnable, Start, then each frame FixedUpdate (per physics step), Update and
/// LateUpdate, and finally OnDisable and OnDestroy.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    public string Name => GameObject.Name;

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

    public bool IsActiveAndEnabled => IsEnabledNow;

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool IsEnabledNow { get; set; }

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>All components of a type on this object and its descendants.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Starts a routine on this component; its first step runs before this returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => World.Routines.Stop(routine);

    public void StopAllCoroutines() => World.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float period) => World.Invocations.Add(this, action, delay, period);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds.</summary>
    public void Invoke(Action action, float delay) => World.Invocations.Add(this, action, delay, 0f);

    public void CancelInvoke() => World.Invocations.Cancel(this);

    /// <summary>Removes an object at the end of the frame.</summary>
    public static void Destroy(GameObject? gameObject) => GameObject.Destroy(gameObject);

    /// <summary>Removes a single component at the end of the frame.</summary>
    public static void Destroy(Component? component) => component?.World.Destroy(component);

    public static void DontDestroyOnLoad(GameObject gameObject) => gameObject.World.Scenes.DontDestroyOnLoad(gameObject);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Contact begin reported by the physics for a collider of this object.</summary>
    protected internal virtual void OnCollisionEnter2D(Collision2D collision)
    {
    }
}
