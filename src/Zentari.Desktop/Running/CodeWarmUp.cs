using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Zentari.Game.Lobby;

namespace Zentari.Desktop;

/// <summary>
/// Compiles the game's own code ahead, on a background thread, while the player is still in the
/// menu. Where the runtime compiles methods on first use, the frame that first loads the match
/// (or connects to the relay) would otherwise pay for hundreds of methods at once; a natively
/// compiled build has nothing to compile and skips this.
/// </summary>
public sealed class CodeWarmUp
{
    // The assemblies whose code the frames run, those of the relay connection first (it is made
    // within the first frames); the relay server's is left out (a game runs it on threads of its
    // own), as is the runtime's, which comes compiled ahead.
    private static readonly string[] Assemblies =
        ["Zentari.Messaging", "LiteNetLib", "Zentari.LiteNet", "Zentari.Networking", "Zentari.Game", "Zentari.Engine", "Aether.Physics2D", "Zentari.Engine.Raylib", "zentari"];

    private Task<(int Methods, TimeSpan Took)>? running;

    /// <summary>Starts compiling on a background thread of low priority, unless the build is compiled natively.</summary>
    public void Start()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled || running is not null)
        {
            return;
        }

        var done = new TaskCompletionSource<(int, TimeSpan)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                done.SetResult(Run());
            }
            catch (Exception e)
            {
                // Compiling ahead is a help, never a need: the game compiles on first use as always.
                done.SetException(e);
            }
        })
        { IsBackground = true, Name = "Code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        running = done.Task;
    }

    /// <summary>Called on the frame loop: once compiling is done, says so in <paramref name="log"/> (once).</summary>
    public void LogWhenDone(Engine.Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (running is not { IsCompleted: true } task)
        {
            return;
        }

        running = null;
        if (task.IsCompletedSuccessfully)
        {
            var (methods, took) = task.Result;
            log.Info(FormattableString.Invariant($"Compiled {methods} methods of the game ahead in {took.TotalSeconds:0.000} s"));
        }
        else
        {
            log.Warning($"Compiling the game ahead stopped: {task.Exception?.InnerException?.Message}");
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Best effort: a type or method the trimmer removed is never run, so it needs no compiling.")]
    private static (int, TimeSpan) Run()
    {
        var clock = Stopwatch.StartNew();
        var compiled = 0;
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        var seen = new HashSet<Type>();
        foreach (var name in Assemblies)
        {
            var assembly = Array.Find(loaded, a => a.GetName().Name == name) ?? TryLoad(name);
            if (assembly is null)
            {
                continue;
            }

            foreach (var type in Types(assembly))
            {
                compiled += Prepare(type);
                compiled += PrepareFieldTypes(type, seen);
            }
        }

        // The game-info document's reader builds its metadata on first use; the first document
        // then arrives to a reader that is ready. (The context is safe on any thread.)
        JsonSerializer.Deserialize("{}", GameInfoJsonContext.Default.GameInfo);
        return (compiled, clock.Elapsed);
    }

    private static Assembly? TryLoad(string name)
    {
        try
        {
            return Assembly.Load(name);
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Best effort: the types the trimmer kept are the ones that run.")]
    private static Type[] Types(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.OfType<Type>()];
        }
    }

    // The generic types the game's fields hold, closed over its own types or values (a network
    // value of a match state, a list of entries): their code is compiled for those arguments on
    // first use and is not among the game's own methods.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Best effort: the fields the trimmer kept are the ones that run.")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Best effort: the methods the trimmer kept are the ones that run.")]
    private static int PrepareFieldTypes(Type type, HashSet<Type> seen)
    {
        if (type.ContainsGenericParameters)
        {
            return 0;
        }

        var compiled = 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var field in type.GetFields(all))
        {
            var held = field.FieldType;
            if (held.IsConstructedGenericType && !held.ContainsGenericParameters && seen.Add(held))
            {
                compiled += Prepare(held);
            }
        }

        return compiled;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Best effort: the methods the trimmer kept are the ones that run.")]
    private static int Prepare(Type type)
    {
        if (type.ContainsGenericParameters)
        {
            return 0;
        }

        var compiled = 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.IsConstructor && method.IsStatic
                || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
                || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
            {
                continue;
            }

            try
            {
                if (type.IsConstructedGenericType)
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle, [.. type.GenericTypeArguments.Select(t => t.TypeHandle)]);
                }
                else
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                compiled++;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException)
            {
                // A method the runtime cannot prepare ahead is compiled on first use, as always.
            }
        }

        return compiled;
    }
}
