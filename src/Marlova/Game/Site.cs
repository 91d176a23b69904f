namespace Marlova;

/// <summary>The game's web site: the build's address, or a tester's own server through MARLOVA_SITE.</summary>
public static class Site
{
    /// <summary>The address this build talks to and invites people to.</summary>
    public const string BuiltIn = "https://marlova.app";

    public static string Address => BuiltIn;
}
