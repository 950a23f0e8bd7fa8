-- The game's start (newer revision, delivered by the hot update).
Game = Game or {}

function Game.OnInitOK(gameManager)
    print("Game.OnInitOK (hot-updated revision): " .. tostring(gameManager))
    if gameManager ~= nil then gameManager:CloseHotUpdateView() end
    Network.Connect()
end

return Game
