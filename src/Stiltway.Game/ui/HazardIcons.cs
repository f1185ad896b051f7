using static Stiltway.Game.Scene.UiBuild;

namespace Stiltway.Game.UI;

/// <summary>
/// Small pictures of the hazards, drawn from plain rectangles in a 130-unit tile: the failed screen's cause and the
/// lesson show the hazard as the player sees it on the road.
/// </summary>
public static class HazardIcons
{
    private static readonly Color Red = Color.Hex("#E8333B"), White = Color.Hex("#F4F4F4"), Steel = Color.Hex("#8C96B4");
    private static readonly Color Road = Color.Hex("#474D63"), Spike = Color.Hex("#E6E6EE");

    /// <summary>The low bar: red and white stripes across the road between two posts.</summary>
    public static GameObject LowBar(Transform parent)
    {
        var root = Node("LowBar", parent, 0, 0, 130, 130);
        Image("Road", root.transform, null, 0, -46, 124, 14, Road);
        Image("PostL", root.transform, null, -52, -12, 12, 62, Steel);
        Image("PostR", root.transform, null, 52, -12, 12, 62, Steel);
        for (int i = 0; i < 5; i++)
            Image("Stripe" + i, root.transform, null, -40 + i * 20, -28, 20, 18, i % 2 == 0 ? Red : White);
        return root;
    }

    /// <summary>The spike block: a red block in the middle of the road, spikes on top.</summary>
    public static GameObject SpikeBlock(Transform parent)
    {
        var root = Node("SpikeBlock", parent, 0, 0, 130, 130);
        Image("Road", root.transform, null, 0, -46, 124, 14, Road);
        Image("Block", root.transform, null, 0, -18, 62, 42, Red);
        for (int i = 0; i < 3; i++)
        {
            var tip = Image("Spike" + i, root.transform, null, -20 + i * 20, 6, 15, 15, Spike);
            tip.transform.localRotation = Rot.Z(45f);
        }
        return root;
    }

    /// <summary>A fall: the road ends and an arrow points down past it.</summary>
    public static GameObject Fall(Transform parent)
    {
        var root = Node("Fall", parent, 0, 0, 130, 130);
        Image("Road", root.transform, null, -30, 30, 64, 14, Road);
        Image("Shaft", root.transform, null, 30, 0, 12, 64, White);
        var l = Image("HeadL", root.transform, null, 20, -26, 10, 34, White);
        l.transform.localRotation = Rot.Z(40f);
        var r = Image("HeadR", root.transform, null, 40, -26, 10, 34, White);
        r.transform.localRotation = Rot.Z(-40f);
        return root;
    }

    /// <summary>A hard landing: a low road ahead of a higher one, the landing short of its edge.</summary>
    public static GameObject Step(Transform parent)
    {
        var root = Node("Step", parent, 0, 0, 130, 130);
        Image("Low", root.transform, null, -30, -46, 64, 14, Road);
        Image("High", root.transform, null, 32, -22, 60, 62, Road);
        Image("Car", root.transform, null, -10, -8, 34, 20, Color.Hex("#FFB020"));
        Image("Impact", root.transform, null, 0, -8, 6, 30, Red);
        return root;
    }
}
