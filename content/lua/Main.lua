-- Entry script: the host runs this file, then calls the global function Main.

-- The script module of the panel "LoginPanel": the panel's script-bound component calls its Awake.
LoginPanel = LoginPanel or {}

function LoginPanel.Awake(gameObject)
    LoginPanel.gameObject = gameObject
    print("LoginPanel.Awake: " .. tostring(gameObject))
end

function Main()
    print("Main: the scripts are running")
    local panelMgr = Tessarin.LuaHelper.GetPanelManager()
    if panelMgr == nil then
        print("Main: no PanelManager")
        return
    end
    panelMgr:CreatePanel("LoginPanel", function(panel, asset)
        LoginPanel.asset = asset
        print("Main: LoginPanel is open")
    end)
end
