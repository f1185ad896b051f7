namespace Stiltway.Game.Ads;

/// <summary>Remembers, for the whole session, that the operators were initialised.</summary>
public static class InitSdkHelper
{
    private sealed class Flag { public bool Value; }

    private static readonly SessionSlot<Flag> isInited = new(() => new Flag());

    public static bool IsInited
    {
        get => isInited.Value!.Value;
        internal set => isInited.Value!.Value = value;
    }

    internal static void Reset() => IsInited = false;
}
