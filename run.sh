#!/usr/bin/env bash
# Runs the game (restores and builds a precompiled copy first). Flags go to the game: ./run.sh --stage 3
# Korean, Japanese and Chinese texts need a CJK font: when it is missing and this runs as root on a Debian-like
# machine, fonts-noto-cjk is installed quietly, tried once per user (THREEMATCH_INSTALL_FONTS=0 turns this off).
# Without it the game still starts and draws those texts as hollow boxes.
set -euo pipefail
cd "$(dirname "$0")"

# True when some font has the script of the fontconfig language $1: fontconfig's view of the system folders, or,
# without fc-list (and for assets/Font, which fontconfig does not index), a font file named like one that does.
have_script_font() {
    local lang=$1 d p dirs=(assets/Font)
    shift
    if command -v fc-list >/dev/null 2>&1; then
        [ -n "$(fc-list ":lang=$lang" file 2>/dev/null | head -n 1)" ] && return 0
    else
        dirs+=("$HOME/.local/share/fonts" /usr/share/fonts /usr/local/share/fonts)
    fi
    for d in "${dirs[@]}"; do
        [ -d "$d" ] || continue
        for p in "$@"; do
            [ -n "$(find "$d" -iname "$p" 2>/dev/null | head -n 1)" ] && return 0
        done
    done
    return 1
}

# Each script is checked by its own letters: a Han-only face such as Droid Sans Fallback has no Hangul.
have_cjk_font() {
    have_script_font ko '*CJK*' '*SourceHan*' '*Nanum*' \
        && have_script_font ja '*CJK*' '*SourceHan*' '*ipag*' '*DroidSansFallback*' \
        && have_script_font zh '*CJK*' '*SourceHan*' '*wqy*' '*DroidSansFallback*'
}

ensure_cjk_font() {
    [ "${THREEMATCH_INSTALL_FONTS:-1}" != "0" ] || return 0
    [ "$(id -u)" = "0" ] || return 0
    command -v apt-get >/dev/null 2>&1 || return 0
    have_cjk_font && return 0
    local mark="${XDG_CACHE_HOME:-$HOME/.cache}/threematch/cjk-font-install-tried"
    [ -e "$mark" ] && return 0
    mkdir -p "$(dirname "$mark")" 2>/dev/null && touch "$mark" 2>/dev/null || true
    echo "run.sh: installing fonts-noto-cjk for Korean, Japanese and Chinese text (once)"
    local install=(apt-get install -y -qq --no-install-recommends fonts-noto-cjk)
    export DEBIAN_FRONTEND=noninteractive
    # bounded, so a slow or absent network never keeps the game from starting
    timeout 300 "${install[@]}" >/dev/null 2>&1 \
        || { timeout 120 apt-get update -qq >/dev/null 2>&1 && timeout 300 "${install[@]}" >/dev/null 2>&1; } \
        || true
}

# The .NET runtime name of this machine, for a precompiled publish; empty where none is known.
runtime_id() {
    local os arch
    case "$(uname -s)" in Linux) os=linux ;; Darwin) os=osx ;; *) return 0 ;; esac
    case "$(uname -m)" in x86_64 | amd64) arch=x64 ;; aarch64 | arm64) arch=arm64 ;; *) return 0 ;; esac
    echo "$os-$arch"
}

# A window needs a display: say so at once, before fonts or a publish take any time. --headless and --help need none.
needs_display=1
for arg in "$@"; do
    case "$arg" in --headless | --help | -h) needs_display=0 ;; esac
done
if [ "$needs_display" = 1 ] && [ "$(uname -s)" = Linux ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
    echo "Threematch: no display found (DISPLAY is not set): run with --headless, or under xvfb-run" >&2
    exit 1
fi

ensure_cjk_font || true

# The inputs of a publish: the sources, the assets and the build settings (and this script, which holds the publish
# settings); build output folders are left out. Extra find tests may follow (e.g. -newer FILE).
publish_inputs() {
    local roots=() r
    for r in src assets run.sh Directory.Build.props Directory.Packages.props global.json NuGet.config nuget.config; do
        [ -e "$r" ] && roots+=("$r")
    done
    find "${roots[@]}" \( -name bin -o -name obj \) -prune -o -type f "$@" -print 2>/dev/null | LC_ALL=C sort || true
}

# True when the published copy in $1 is missing, older than some input, or the set of input files changed since.
publish_stale() {
    local out=$1 stamp="$1/.published"
    [ -f "$out/Threematch.dll" ] && [ -f "$stamp" ] || return 0
    [ "$(publish_inputs | cksum)" = "$(cat "$stamp")" ] || return 0
    [ -z "$(publish_inputs -newer "$stamp")" ] || return 0
    return 1
}

# The game runs from a published copy whose own assemblies are precompiled (ReadyToRun), so start-up compiles
# little; tiered compilation (see src/App/Compilation.props) then compiles the hot methods again, fully optimised.
# Cross-module inlining lets the precompiled code inline the small framework methods it calls. When the publish
# cannot be made (no runtime pack, offline), the plain build runs instead.
rid="$(runtime_id)"
if [ -n "$rid" ] && [ "${THREEMATCH_PRECOMPILE:-1}" != "0" ]; then
    out="src/App/bin/Release/net10.0/$rid/publish"
    # Published only when the sources changed since the last publish: a second launch goes straight to the window.
    if ! publish_stale "$out"; then
        exec dotnet "$out/Threematch.dll" "$@"
    fi
    log="$(mktemp)"
    # Stamped as of the publish's start, so a source saved while it runs is published next time.
    mkdir -p "$out"
    rm -f "$out/.published"
    publish_inputs | cksum >"$out/.published.new"
    if dotnet publish src/App/App.csproj -c Release -r "$rid" --self-contained false -nologo \
        -p:PublishReadyToRun=true "-p:PublishReadyToRunCrossgen2ExtraArgs=--opt-cross-module:*" -o "$out" >"$log" 2>&1 \
        && [ -f "$out/Threematch.dll" ]; then
        rm -f "$log"
        mv -f "$out/.published.new" "$out/.published"
        exec dotnet "$out/Threematch.dll" "$@"
    fi
    echo "run.sh: the precompiled build failed (see $log); running the plain build" >&2
fi
exec dotnet run --project src/App -c Release -- "$@"
