namespace Stiltway.Game.Lab;

/// <summary>The start screen's LAB button asks for the lab; the window's loop opens it between frames.</summary>
public static class LabEntry
{
    private sealed class Request
    {
        public bool Asked;
    }

    private static readonly SessionSlot<Request> s_request = new(() => new Request());

    /// <summary>Asks the window for the lab (from the game's own session).</summary>
    public static void Ask()
    {
        if (s_request.ValueOrNull is { } r) r.Asked = true;
    }

    public static bool IsAsked(Session session) => s_request.Get(session)!.Asked;

    /// <summary>Whether the lab was asked for, once: the request is cleared.</summary>
    public static bool Take(Session session)
    {
        var r = s_request.Get(session)!;
        bool asked = r.Asked;
        r.Asked = false;
        return asked;
    }
}
