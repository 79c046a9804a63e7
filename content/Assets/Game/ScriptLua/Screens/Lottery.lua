-- The lottery draw: a ring of prize cards, single and tenfold draws that light the cards they
-- land on, and the prize named in gold. Draws come from a fixed seed so the screen repeats.
local UI = require("Screens.UI")

local Lottery = {}

local PRIZES = {
    { "龙鳞 Dragon scale", 5 }, { "星之碎片 Star shard", 4 }, { "古代卷轴 Old scroll", 4 },
    { "魔力结晶 Mana crystal", 3 }, { "铁剑 Iron sword", 2 }, { "银币袋 Coin pouch", 2 },
    { "回复药水 Potion", 1 }, { "面包 Bread", 1 },
}
local WEIGHTS = { [5] = 2, [4] = 6, [3] = 12, [2] = 25, [1] = 55 }
local CARD = { dim = UI.rgb(44, 54, 86), lit = UI.rgb(150, 84, 30) }

-- A small linear congruential generator: the same draws every time the screen opens.
local function generator(seed)
    local state = seed
    return function()
        state = (state * 1103515245 + 12345) % 2147483648
        return state / 2147483648
    end
end

local function pick(random)
    local total = 0
    for _, prize in ipairs(PRIZES) do
        total = total + WEIGHTS[prize[2]]
    end
    local roll = random() * total
    for i, prize in ipairs(PRIZES) do
        roll = roll - WEIGHTS[prize[2]]
        if roll < 0 then
            return i
        end
    end
    return #PRIZES
end

function Lottery.build(body)
    local random = generator(20261222)
    local cards = {}
    for i, prize in ipairs(PRIZES) do
        local column, row = (i - 1) % 4, (i - 1) // 4
        local card = UI.image(body, "Card " .. i, 40 + column * 290, 360 - row * 200, 260, 180, CARD.dim)
        UI.text(card.Transform, "Stars", 0, 110, 260, 60, string.rep("★", prize[2]),
            { size = 30, align = "MiddleCenter", gradient = { UI.rgb(255, 244, 200), UI.rgb(240, 150, 40) } })
        UI.text(card.Transform, "Name", 0, 20, 260, 80, prize[1], { size = 24, align = "MiddleCenter", outline = UI.rgb(0, 0, 0) })
        cards[i] = card
    end

    local result = UI.text(body, "Result", 40, 0, 600, 90, "祈愿 Make a wish",
        { size = 40, outline = UI.rgb(70, 30, 0), gradient = { UI.rgb(255, 250, 220), UI.rgb(255, 170, 40) } })
    local counter = UI.text(body, "Count", 660, 20, 200, 50, "", { color = UI.colors.dim })
    local draws = 0

    local function draw(times)
        for _, card in ipairs(cards) do
            card.Color = CARD.dim
        end
        local best
        for _ = 1, times do
            local i = pick(random)
            cards[i].Color = CARD.lit
            if best == nil or PRIZES[i][2] > PRIZES[best][2] then
                best = i
            end
        end
        draws = draws + times
        result.Content = "获得 " .. PRIZES[best][1]
        counter.Content = string.format("已抽 %d 次 draws", draws)
    end

    UI.button(body, "Draw One", 880, 10, 150, 70, "单抽 ×1", UI.colors.buttonAlt, function() draw(1) end)
    UI.button(body, "Draw Ten", 1050, 10, 150, 70, "十连 ×10", UI.colors.button, function() draw(10) end)
    draw(10)
end

return Lottery
