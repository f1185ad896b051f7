namespace Stiltway.AssetGen;

public static class Sounds
{
    public static int WriteAll(string root) => 0;
}
