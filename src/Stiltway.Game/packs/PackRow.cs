namespace Stiltway.Game.Packs;

/// <summary>The start screen's texts of the stage-set row, gathered for the string tables.</summary>
public static class PackRowTexts
{
    public const string Shipped = "STAGES: SHIPPED";
    public const string Pack = "STAGES: ";
}

/// <summary>
/// The start screen's row that says which stages START plays and, pressed, moves to the next set: the shipped
/// stages, then each pack of <c>levels/</c>. Shown only while there is a pack to choose.
/// </summary>
public static class PackRow
{
    /// <summary>Between the world's name and START, clear of both.</summary>
    private const float Y = 185f, Width = 560f, Height = 84f;

    public static Button Build(Transform parent, Action onClick)
    {
        var b = UiBuild.Button("StageSet", parent, "UI/btn_blue", 0, Y, Width, Height, PackRowTexts.Shipped, 34, onClick);
        Show(b);
        return b;
    }

    /// <summary>Shows the set being played, or hides the row when the folder holds no pack.</summary>
    public static void Show(Button? row)
    {
        if (row == null) return;
        bool any = PackPlay.Store is { Packs.Count: > 0 };
        row.gameObject.SetActive(any);
        if (!any) return;
        var caption = row.GetComponentInChildren<Text>();
        if (caption != null) caption.text = PackPlay.Current is { } p ? PackRowTexts.Pack + p.Pack.DisplayName.ToUpperInvariant() : PackRowTexts.Shipped;
    }

    /// <summary>Moves to the next set and lays its current stage, as the start screen shows it.</summary>
    public static void Cycle()
    {
        PackPlay.Select(PackPlay.Next());
        GameConfig.Instance.Init();
        GameLogic.Instance.StartGame(false);
        MainUI.Instance.ShowStart();
    }
}
