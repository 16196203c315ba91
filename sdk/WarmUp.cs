using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brisvale;

/// <summary>
/// Compiles the SDK's and the vendor layer's code on a background thread while the splash shows: the start-up runs
/// in play, two seconds after the first tap, and compiling it there cost a dropped frame.
/// </summary>
internal static class WarmUp
{
    private static int s_started;

    public static void Start()
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0) return;
        var thread = new Thread(Compile) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Brisvale warm-up" };
        thread.Start();
    }

    private static void Compile()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var asm in new[] { typeof(WarmUp).Assembly, typeof(Hushwick.Services.Vendors).Assembly })
            foreach (var type in asm.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() is null) continue;
                    try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException)
                    {
                        // Something the runtime will not compile ahead: it compiles on first use as usual.
                    }
                }
            }
    }
}
