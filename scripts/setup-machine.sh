# Sourced by ./run and ./test: installs what a fresh machine lacks. Quiet when all is there.
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/libGL.so.1 ] || [ -e /usr/lib/aarch64-linux-gnu/libGL.so.1 ] || need+=(libgl1 libgl1-mesa-dri libglx-mesa0)
command -v nginx >/dev/null 2>&1 || need+=(nginx-light)
command -v sqlite3 >/dev/null 2>&1 || need+=(sqlite3)
# the JSON benchmarks compare against lua5.4 with lua-cjson
command -v lua5.4 >/dev/null 2>&1 || need+=(lua5.4)
ls /usr/lib/*/lua/5.4/cjson.so >/dev/null 2>&1 || need+=(lua-cjson)
command -v unzip >/dev/null 2>&1 || need+=(unzip)
command -v curl >/dev/null 2>&1 || need+=(curl)
# Kx.Lua's C libraries (the debugger's call filter, the Lua states' small-block heap) are compiled by the build
command -v gcc >/dev/null 2>&1 || need+=(gcc libc6-dev)
[ -e /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf ] || need+=(fonts-droid-fallback)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
if [ ${#need[@]} -gt 0 ]; then
  sudo=""
  [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null 2>&1 && sudo=sudo
  echo "installing: ${need[*]}"
  $sudo apt-get update -qq >/dev/null 2>&1 || true
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null 2>&1 \
    || echo "warning: could not install ${need[*]}; tests that need them will fail"
fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# The script debugger's tests drive it with an editor's debug client (node packages, locked).
command -v node >/dev/null 2>&1 || need_node=1
if [ -z "${need_node:-}" ] && [ -f tests/debug-adapter/package-lock.json ] \
  && { [ ! -d tests/debug-adapter/node_modules ] || [ tests/debug-adapter/package-lock.json -nt tests/debug-adapter/node_modules ]; }; then
  (cd tests/debug-adapter && npm ci --no-audit --no-fund --loglevel=error >/dev/null 2>&1 && touch node_modules) \
    || echo "warning: npm ci failed in tests/debug-adapter; the debugger's editor tests will fail"
fi
