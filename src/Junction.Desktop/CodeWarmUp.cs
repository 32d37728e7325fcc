using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace Junction.Desktop;

/// <summary>
/// In a plain build (dotnet run), compiles the game's code on a background thread once the first frame is
/// up, so that the first win panel, impact and reload do not stop the frame to compile what they run for
/// the first time. A published build has its code compiled ahead (ready-to-run) and is left alone: there
/// the thread would only cost memory and slow the level loads it runs beside.
/// </summary>
static class CodeWarmUp
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("JUNCTION_WARM_CODE") != "0" && !CompiledAhead(typeof(CodeWarmUp).Assembly);

    /// <summary>Whether the assembly's file carries code compiled ahead of time (a ready-to-run header).</summary>
    static bool CompiledAhead(Assembly assembly)
    {
        try
        {
            if (string.IsNullOrEmpty(assembly.Location)) return true; // inside a single-file bundle: published
            using var file = File.OpenRead(assembly.Location);
            using var pe = new PEReader(file);
            return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException) { return false; }
    }

    /// <summary>The methods compiled so far (for the benchmark).</summary>
    public static int Compiled;

    public static void Start(IEnumerable<Assembly> assemblies)
    {
        if (!Enabled) return;
        var list = assemblies.Distinct().ToArray();
        var thread = new Thread(() => Compile(list)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" };
        thread.Start();
    }

    static void Compile(Assembly[] assemblies)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                MethodBase[] methods;
                try { methods = type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)).ToArray(); }
                catch (Exception e) when (e is TypeLoadException or FileNotFoundException) { continue; }
                foreach (var method in methods)
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
                    if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        Compiled++;
                    }
                    catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or InvalidOperationException or NotSupportedException or FileNotFoundException or MissingMethodException) { }
                }
            }
        }
    }
}
