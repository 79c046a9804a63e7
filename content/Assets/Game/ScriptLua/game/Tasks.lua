-- Script tasks: coroutines resumed once a frame, so a flow reads top to bottom and waits for what
-- the network or the content says instead of nesting callbacks.
local Tasks = { list = {}, time = 0 }

function Tasks.spawn(name, fn, ...)
    local task = { name = name, co = coroutine.create(fn) }
    Tasks.list[#Tasks.list + 1] = task
    Tasks.resume(task, ...)
    return task
end

function Tasks.resume(task, ...)
    local ok, err = coroutine.resume(task.co, ...)
    if not ok then
        Kx.Logger.LogError("task " .. task.name .. " failed: " .. tostring(err), debug.traceback(task.co))
    end
end

function Tasks.update(dt)
    Tasks.time = Tasks.time + dt
    local i = 1
    while i <= #Tasks.list do
        local task = Tasks.list[i]
        if coroutine.status(task.co) == "suspended" then
            Tasks.resume(task)
        end
        if coroutine.status(task.co) == "dead" then
            table.remove(Tasks.list, i)
        else
            i = i + 1
        end
    end
end

-- Waits until done() returns a true value and returns it; nil when timeout seconds pass first.
function Tasks.waitFor(done, timeout)
    local deadline = timeout and (Tasks.time + timeout)
    while true do
        local value = done()
        if value then
            return value
        end
        if deadline and Tasks.time >= deadline then
            return nil
        end
        coroutine.yield()
    end
end

function Tasks.sleep(seconds)
    local deadline = Tasks.time + seconds
    while Tasks.time < deadline do
        coroutine.yield()
    end
end

return Tasks
