using Vantor.Engine;

namespace Vantor.Simulation.Movement;

/// <summary>The two cursor states the game uses: locked and hidden while playing, free and shown over menus.</summary>
public static class CursorControl
{
    public static void Lock()
    {
        Cursor.LockState = CursorLockMode.Locked;
        Cursor.Visible = false;
    }

    public static void Free()
    {
        Cursor.LockState = CursorLockMode.None;
        Cursor.Visible = true;
    }

    public static bool IsLocked => Cursor.LockState == CursorLockMode.Locked;
}
