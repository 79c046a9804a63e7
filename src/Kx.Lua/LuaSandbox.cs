namespace Kx.Lua;

/// <summary>
/// What the script world leaves out of Lua's standard library: starting processes and ending
/// the host's process, and loading precompiled chunks, which the Lua VM does not verify (a
/// malformed one can corrupt memory). The rest of <c>os</c> and <c>io</c> stays.
/// </summary>
internal static class LuaSandbox
{
    public const string Source = """
        local load, loadfile, error, select = load, loadfile, error, select
        local function refused(name, why)
            return function() error(name .. " is not available to scripts: " .. why, 2) end
        end
        os.execute = refused("os.execute", "scripts cannot start processes")
        io.popen = refused("io.popen", "scripts cannot start processes")
        os.exit = refused("os.exit", "the host ends the program")
        function _G.load(chunk, name, mode, ...)
            if select("#", ...) > 0 then return load(chunk, name, "t", ...) end
            return load(chunk, name, "t")
        end
        function _G.loadfile(filename, mode, ...)
            if select("#", ...) > 0 then return loadfile(filename, "t", ...) end
            return loadfile(filename, "t")
        end
        function _G.dofile(filename)
            local chunk, message = loadfile(filename, "t")
            if not chunk then error(message, 2) end
            return chunk()
        end
        """;
}
