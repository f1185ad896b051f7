namespace Stiltway.Game;

/// <summary>Remembers, for the whole process, that the operators were initialised.</summary>
public static class InitSdkHelper
{
    private static bool isInited;

    public static bool IsInited
    {
        get => isInited;
        internal set => isInited = value;
    }

    internal static void Reset() => isInited = false;
}
