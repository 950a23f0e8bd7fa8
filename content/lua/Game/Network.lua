-- Game server events, delivered on the main thread by the host.
Network = Network or {}

-- Frame type of the greeting; the sample game server echoes every frame back.
Network.HELLO = 1001

function Network.Connect()
    local net = Tessarin.LuaHelper.GetNetManager()
    if net == nil then
        print("Network.Connect: no NetworkManager")
        return
    end
    net:SendConnect()
end

-- A frame is an int32 type, an int32 body length (without the 8-byte header) and the body.
function Network.SendHello(text)
    local s = Tessarin.OctetsStream.New()
    s:marshal_int(Network.HELLO):marshal_int(0):marshal_string(text)
    s:replace_int(s:getSize() - 8, 4)
    Tessarin.LuaHelper.GetNetManager():SendProtocol(s.Data:GetBytes())
end

function Network.OnSocket(code, value)
    print("Network.OnSocket: " .. tostring(code) .. " " .. tostring(value))
    if code == 101 then
        Network.SendHello("hello from Nimbo")
    end
end

function Network.OnProtocolMessage(code, stream, inBackground)
    local frameType = stream:unmarshal_int()
    local length = stream:unmarshal_int()
    if frameType == Network.HELLO then
        Network.lastHello = stream:unmarshal_string()
        print("Network.OnProtocolMessage: the server answered \"" .. Network.lastHello .. "\"")
    else
        print("Network.OnProtocolMessage: frame " .. tostring(frameType) .. " of " .. tostring(length) .. " bytes" .. (inBackground and " (in background)" or ""))
    end
end

return Network
