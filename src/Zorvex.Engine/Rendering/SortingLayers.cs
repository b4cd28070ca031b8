namespace Zorvex.Engine;

/// <summary>Named sorting layers, back to front. Unknown names sort as "Default".</summary>
public static class SortingLayers
{
    public const string Background = "Background";
    public const string Default = "Default";
    public const string Foreground = "Foreground";

    private static readonly string[] Order = [Background, Default, Foreground];

    public static int IndexOf(string layer)
    {
        for (int i = 0; i < Order.Length; i++)
            if (Order[i] == layer)
                return i;
        return 1;
    }
}
