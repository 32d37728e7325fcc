using System.Reflection;
using System.Runtime.CompilerServices;

namespace Junction.Desktop;

/// <summary>
/// Compiles the game's code on a background thread once the first frame is up, so that the first win
/// panel, impact and level load do not stop the frame to compile what they run for the first time.
/// </summary>
static class CodeWarmUp
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("JUNCTION_WARM_CODE") != "0";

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
        // The progress writer's first run: generic code of the serialiser that no method list names.
        Junction.Engine.Prefs.JsonFilePrefsStore.WarmUp();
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
