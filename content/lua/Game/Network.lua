-- Game server events, delivered on the main thread by the host.
Network = Network or {}

function Network.OnSocket(code, value)
    print("Network.OnSocket: " .. tostring(code) .. " " .. tostring(value))
end

function Network.OnProtocolMessage(code, stream, inBackground)
    print("Network.OnProtocolMessage: " .. tostring(code) .. (inBackground and " (in background)" or ""))
end

return Network
