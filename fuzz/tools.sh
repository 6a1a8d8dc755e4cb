# Shared by fuzz/run and fuzz/make-corpus (sourced, not run).

need_tools() {
    if ! command -v afl-fuzz >/dev/null 2>&1; then
        if [[ "$(id -u)" -eq 0 ]] && command -v apt-get >/dev/null 2>&1; then
            echo "fuzz: installing afl++" >&2
            { DEBIAN_FRONTEND=noninteractive apt-get update -q && DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends afl++; } >&2
        else
            echo "fuzz: afl++ is missing; install it with:" >&2
            echo "  sudo apt-get install -y --no-install-recommends afl++" >&2
            exit 1
        fi
    fi
    # afl-fuzz checks the program it starts, and dotnet on PATH is a link.
    dotnet="$(readlink -f "$(command -v dotnet)")"
    export PATH="$PATH:$HOME/.dotnet/tools"
    if ! command -v sharpfuzz >/dev/null 2>&1; then
        dotnet tool install --global SharpFuzz.CommandLine --version 2.3.0 >&2
    fi
}

# Publishes the harness program into fuzz/.out/NAME (one copy per harness, so runs side by side do not
# share files), instruments the game's assemblies there and prints the program's path.
build_target() {
    local name="$1" bin="$root/fuzz/.out/$1"
    rm -rf "$bin"
    dotnet publish "$root/fuzz/Trickle.Fuzz" -c Release --artifacts-path "$root/fuzz/.build/$name" -o "$bin" -v q -nologo >&2
    for dll in Trickle.Engine.dll Trickle.Game.dll; do
        sharpfuzz "$bin/$dll" >&2
    done
    echo "$bin/Trickle.Fuzz.dll"
}
