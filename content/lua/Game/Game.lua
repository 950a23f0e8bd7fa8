-- The game's start: the host calls Game.OnInitOK once the resources and the server address are ready.
Game = Game or {}

function Game.OnInitOK(gameManager)
    print("Game.OnInitOK: " .. tostring(gameManager))
    if gameManager ~= nil then gameManager:CloseHotUpdateView() end
    Network.Connect()
end

return Game
