/*
 * Restarts the game through the registered managers; if either is missing it logs an error and
 * changes nothing.
 */
using VT_Studio;

namespace Tessarin;

public sealed partial class ReStartCommand
{
    partial void OnReStart(IMessage note)
    {
        AppFacade facade = AppFacade.Instance;
        GameManager? game = facade.GetManager<GameManager>(ManagerName.Game);
        IBootScriptHost? scripts = BootScriptHost.Locate(facade.GetManager<Nimbo.Engine.Component>(ManagerName.Lua));
        if (game is null || scripts is null)
        {
            VT_Debug.LogError("ReStart 游戏的时候，找不到 GameManager ");
            return;
        }
        // Scripts are reset first so that the restarted game meets fresh script state.
        scripts.ReSet();
        game.RestartGame();
    }
}
