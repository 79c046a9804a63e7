-- The game server connection: packets framed with their 4-byte little-endian total length and
-- encoded with "pb" from the schema the content ships, requests matched to replies by seq, and
-- notices handed to listeners. A lost connection fails every pending request with nil.
local pb = require("pb")
local protoc = require("protoc")

local GameNet = {}
GameNet.__index = GameNet

local schemaLoaded = false

function GameNet.loadSchema(text)
    if not schemaLoaded then
        assert(protoc:load(text, "game.proto"))
        schemaLoaded = true
    end
end

function GameNet.new(host, port)
    local self = setmetatable({ host = host, port = port, seq = 0, pending = {}, listeners = {}, state = "closed" }, GameNet)
    local net = Kx.Net.RvTcpNetwork.New(4096, 64 * 1024)
    net.OnConnect = function(_, result, msg) self:onConnect(result, msg) end
    net.OnClosed = function(_, result, msg) self:onClosed(result, msg) end
    net.ReceivePkgHandle = function(bytes) self:onPacket(bytes) end
    self.net = net
    return self
end

function GameNet:connect()
    self.state = "connecting"
    self.net:SetHostPort(self.host, self.port)
    self.net:Connect()
end

function GameNet:close()
    self.net:Close()
end

function GameNet:dispose()
    self.net:Dispose()
end

function GameNet:update()
    self.net:UpdateNetwork()
end

-- listener(kind, body) hears notices, and "closed" with the close result.
function GameNet:listen(listener)
    self.listeners[#self.listeners + 1] = listener
end

function GameNet:emit(kind, body)
    for _, listener in ipairs(self.listeners) do
        listener(kind, body)
    end
end

-- Sends one request; callback(reply) gets the reply body, or nil when the connection ends first.
function GameNet:request(kind, fields, callback)
    if self.state ~= "connected" then
        callback(nil)
        return
    end
    self.seq = self.seq + 1
    local data = pb.encode("kx.game.ClientMessage", { seq = self.seq, [kind] = fields or {} })
    self.pending[self.seq] = { kind = kind, callback = callback }
    self.net:SendMessage(string.pack("<i4", #data + 4) .. data)
end

function GameNet:onConnect(result, msg)
    if result == 0 then
        self.state = "connected"
    else
        self.state = "closed"
        Kx.Logger.LogWarning(string.format("game: connect to %s:%d failed (%d: %s)", self.host, self.port, result, tostring(msg)))
    end
    self:emit("connect", result)
end

function GameNet:onClosed(result, msg)
    self.state = "closed"
    local pending = self.pending
    self.pending = {}
    for _, request in pairs(pending) do
        request.callback(nil)
    end
    self:emit("closed", result)
end

function GameNet:onPacket(bytes)
    local ok, msg = pcall(pb.decode, "kx.game.ServerMessage", bytes:sub(5))
    if not ok or type(msg) ~= "table" or msg.body == nil then
        Kx.Logger.LogWarning("game: unreadable packet of {0} bytes dropped", #bytes)
        return
    end
    local body = msg[msg.body]
    local request = msg.seq ~= 0 and self.pending[msg.seq]
    if request then
        self.pending[msg.seq] = nil
        if msg.body == "error" then
            Kx.Logger.LogWarning("game: {0} refused: {1} {2}", request.kind, body.code, body.message)
            request.callback({ code = body.code })
        else
            request.callback(body)
        end
    else
        self:emit(msg.body, body)
    end
end

-- The request from inside a task: waits for the reply and returns it (nil when the connection ended).
function GameNet:call(kind, fields)
    local reply, answered = nil, false
    self:request(kind, fields, function(body) reply, answered = body, true end)
    while not answered do
        coroutine.yield()
    end
    return reply
end

return GameNet
