namespace Game.HotUpdate;

/// <summary>The title of the first screen; the second edition's differs so an update is visible.</summary>
public static class GameTitle
{
#if SECOND_EDITION
    public const string Text = "Hot Update Game - Second Edition";
    public const string Edition = "second";
#else
    public const string Text = "Hot Update Game";
    public const string Edition = "first";
#endif
}
