using System.Runtime.InteropServices;

namespace Trestlan.Platform;

/// <summary>
/// The open(2) flags the safe reader and the safe writer pass, by name, with this system's values: the numbers
/// differ between Linux (and between its architectures), macOS and FreeBSD.
/// </summary>
internal static class OpenFlags
{
    private static readonly bool s_apple = OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() || OperatingSystem.IsMacCatalyst();
    private static readonly bool s_bsd = OperatingSystem.IsFreeBSD();
    private static readonly bool s_armLinux = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64;

    public const int ReadOnly = 0;
    public const int WriteOnly = 1;

    /// <summary>Every write goes to the end, whatever another writer did meanwhile.</summary>
    public static readonly int Append = s_apple || s_bsd ? 0x0008 : 0x0400;

    /// <summary>A pipe with nobody at the other end cannot hold the open.</summary>
    public static readonly int NonBlocking = s_apple || s_bsd ? 0x0004 : 0x0800;

    /// <summary>A terminal opened by mistake does not become the process's controlling terminal.</summary>
    public static readonly int NoControllingTerminal = s_apple ? 0x20000 : s_bsd ? 0x8000 : 0x0100;

    /// <summary>The open fails when the last part of the path is a symbolic link.</summary>
    public static readonly int NoFollow = s_apple || s_bsd ? 0x0100 : s_armLinux ? 0x8000 : 0x20000;

    /// <summary>Not inherited by programs the game starts (the desktop opener).</summary>
    public static readonly int CloseOnExec = s_apple ? 0x01000000 : s_bsd ? 0x100000 : 0x80000;

    /// <summary>Reading a file someone may have left in the data folder (links are followed; the type is checked after).</summary>
    public static int ForReading => ReadOnly | NonBlocking | NoControllingTerminal | CloseOnExec;

    /// <summary>Writing a file of the game's own: never through a link, never blocking.</summary>
    public static int ForWriting(bool append) =>
        WriteOnly | NonBlocking | NoControllingTerminal | CloseOnExec | NoFollow | (append ? Append : 0);

    /// <summary>A folder opened only to sync it.</summary>
    public static int ForFolderSync => ReadOnly | CloseOnExec;

    /// <summary>errno values that mean the same on every Unix the game runs on.</summary>
    public const int NoEntry = 2, NoDeviceOrAddress = 6, NotFolder = 20, IsFolder = 21;

    /// <summary>What O_NOFOLLOW reports for a link: ELOOP, which FreeBSD spells EMLINK.</summary>
    public static readonly int LinkRefused = s_apple ? 62 : s_bsd ? 31 : 40;
}
