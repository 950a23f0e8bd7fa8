-- Entry script: the host runs this file, then calls the global function Main.

-- The script module of the panel "LoginPanel": the panel's script-bound component calls its Awake.
LoginPanel = LoginPanel or {}

function LoginPanel.Awake(gameObject)
    LoginPanel.gameObject = gameObject
    print("LoginPanel.Awake: " .. tostring(gameObject))
    -- The start button plays the battle's opening again.
    local behaviour = gameObject:GetComponent(Tessarin.LuaHelper.GetType("Tessarin.LuaBehaviour"))
    local button = gameObject.Transform:Find("StartButton")
    if behaviour ~= nil and button ~= nil then
        behaviour:AddClick(button.SceneObject, function()
            if BattlePanel ~= nil and BattlePanel.root ~= nil then BattlePanel.PlayIntro() end
        end)
    end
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
        require("UI/BattlePanel")
        BattlePanel.Open()
    end)
end
