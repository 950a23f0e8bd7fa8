-- The script module of the panel "BattlePanel": a small battle scene shown beside the login panel.
-- A skeleton with a looping aura from the effect pool, a timeline whose tracks call back into this
-- module and spawn a burst, and a clipped view whose skeleton and snow stay inside its soft clip.
BattlePanel = BattlePanel or {}

BattlePanel.POOL = "BattleEffectPool"
BattlePanel.SKELETON = "stickman"

local function typeOf(name)
    return Tessarin.LuaHelper.GetType(name)
end

-- Effect callbacks get the spawned effect first, then the caller's parameters.
local function effectOf(args)
    if type(args) == "table" then return args[1] end
    return args
end

function BattlePanel.Awake(gameObject)
    BattlePanel.gameObject = gameObject
    print("BattlePanel.Awake: " .. tostring(gameObject))
end

function BattlePanel.Open()
    local panelMgr = Tessarin.LuaHelper.GetPanelManager()
    panelMgr:CreatePanel("BattlePanel", function(panel, asset)
        BattlePanel.asset = asset
        print("BattlePanel: open")
        BattlePanel.Show(panel)
    end)
end

function BattlePanel.Show(panel)
    local root = panel.Transform
    BattlePanel.root = root
    local clipWindow = root:Find("ClipWindow"):GetComponent(typeOf("Nimbo.Toolkit.UIPanel"))
    BattlePanel.clipWindow = clipWindow

    local spineType = typeOf("Nimbo.Engine.SkeletonAnimation")
    local spineMgr = Tessarin.LuaHelper.GetSpineManager()
    local hero = root:Find("Hero"):GetComponent(spineType)
    spineMgr:LoadSpineAsset(hero, BattlePanel.SKELETON, false, "", function(handle)
        BattlePanel.heroData = handle
        print("BattlePanel: skeleton " .. BattlePanel.SKELETON .. " loaded (" .. hero.AnimationName .. ")")
    end)

    -- The giant stands in the clipped view: its materials become clip clones of the view's panel.
    local giant = root:Find("ClipWindow/Content/Giant"):GetComponent(spineType)
    local giantClip = giant:GetComponent(typeOf("Tessarin.SpineClip"))
    giantClip.NearestClipPanel = clipWindow
    giantClip:ClipPanelList({ clipWindow })
    spineMgr:LoadSpineAsset(giant, BattlePanel.SKELETON, false, "", function(handle)
        BattlePanel.giantData = handle
        print("BattlePanel: clipped skeleton loaded (" .. giant.AnimationName .. ")")
    end)

    -- Load the pool first, so that every effect goes where it is asked to.
    local effMgr = Tessarin.LuaHelper.GetEffectManager()
    effMgr:PreloadEffectPool(BattlePanel.POOL, function()
        effMgr:LoadEffect("Aura", BattlePanel.POOL, "", root:Find("HeroFeet"), function(args)
            BattlePanel.aura = effectOf(args)
            print("BattlePanel: effect Aura spawned from " .. BattlePanel.POOL)
        end)
        effMgr:LoadEffect("Snow", BattlePanel.POOL, "", root:Find("ClipWindow/Content/SnowRoot"), function(args)
            local snow = effectOf(args)
            local clip = snow:GetComponent(typeOf("Tessarin.ParticleClip"))
            clip.NearestClipPanel = clipWindow
            clip:ClipPanelList({ clipWindow })
            print("BattlePanel: effect Snow spawned and clipped")
        end)
        BattlePanel.PlayIntro()
    end)
end

function BattlePanel.PlayIntro()
    local director = BattlePanel.root:Find("Stage"):GetComponent(typeOf("Nimbo.Engine.PlayableDirector"))
    BattlePanel.director = director
    if director.IsPlaying then return end
    MethodExtensionForTimeline.SetLuaEventTrackParam(director, "Hit Event", 0, nil, "OnTimelineHit")
    MethodExtensionForTimeline.SetLoadEffectParam(director, "Hit Effect", { BattlePanel.root:Find("HeroHead").SceneObject }, false, function(args)
        print("BattlePanel: the timeline spawned " .. tostring(effectOf(args)))
    end)
    MethodExtensionForTimeline.SetLuaEndEvent(director, function()
        print("BattlePanel: the timeline ended")
    end)
    director:Play()
    print("BattlePanel: timeline " .. tostring(director.PlayableAsset) .. " playing")
end

-- The timeline's script event: the screen fades to gray for a moment.
function BattlePanel.OnTimelineHit()
    print("BattlePanel.OnTimelineHit: the timeline's script event fired")
    local camera = SceneObject.Find("UI Root/TopRoot/CameraParent/Camera")
    local gray = camera and camera:GetComponent(typeOf("Nimbo.Client.CameraGrayEffectScr"))
    if gray == nil then return end
    gray:AnimEnable(0.15, function()
        gray:AnimDisable(0.6, nil)
    end)
end

return BattlePanel
