namespace Vantor.Game.Online;

/// <summary>
/// A platform game service that can sign the player in (a store build's). It answers one authenticate call, once,
/// with success or failure, possibly on another thread; after a success it knows the player's id and user name.
/// </summary>
public interface ISignInProvider
{
    void Authenticate(Action<bool> done);

    string UserId { get; }

    string UserName { get; }
}

/// <summary>What the platform says about how the program was installed and how it signs in.</summary>
public static class SignInPlatform
{
    /// <summary>The name of the installer; the desktop build is installed by neither store, so it is empty.</summary>
    public static string InstallerName { get => InstallerNameLocal.Value; set => InstallerNameLocal.Value = value; }

    private static readonly RunValue<string> InstallerNameLocal = new("");

    /// <summary>The game service of a store build; none on the desktop.</summary>
    public static ISignInProvider? Provider { get => ProviderLocal.Value; set => ProviderLocal.Value = value; }

    private static readonly RunValue<ISignInProvider?> ProviderLocal = new((ISignInProvider?)null);
}
