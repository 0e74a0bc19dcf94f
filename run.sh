#!/usr/bin/env bash
# Runs the game (restores and builds first). Flags go to the game: ./run.sh --stage 3
# Korean, Japanese and Chinese texts need a CJK font: when it is missing and this runs as root on a Debian-like
# machine, fonts-noto-cjk is installed quietly, tried once per user (THREEMATCH_INSTALL_FONTS=0 turns this off).
# Without it the game still starts and draws those texts as hollow boxes.
set -euo pipefail
cd "$(dirname "$0")"

have_cjk_font() {
    if command -v fc-list >/dev/null 2>&1 && [ -n "$(fc-list :lang=ko file 2>/dev/null | head -n 1)" ]; then return 0; fi
    local d
    for d in assets/Font "$HOME/.local/share/fonts" /usr/share/fonts /usr/local/share/fonts; do
        [ -d "$d" ] || continue
        if [ -n "$(find "$d" -iname '*CJK*' -o -iname '*Nanum*' -o -iname '*wqy*' -o -iname '*DroidSansFallback*' 2>/dev/null | head -n 1)" ]; then
            return 0
        fi
    done
    return 1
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

ensure_cjk_font || true
exec dotnet run --project src/App -c Release -- "$@"
