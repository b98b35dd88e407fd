#!/bin/sh
# The first hour of a new player in the window: a first start through world 1's first five stages
# (firsthour.road), then a later start of the same player through its missions, mailbox, heroes,
# gacha and shop and on to 1-6 (firsthour-later.road). Nothing is changed behind the game's back.
# Usage: sh roads/firsthour.sh OUT_FOLDER   (from tools/Shots; needs xvfb-run)
set -e
out=${1:-/tmp/firsthour-road}
home=$(mktemp -d)
export XDG_DATA_HOME="$home/data" XDG_CACHE_HOME="$home/cache"
xvfb-run -a dotnet run -- --road roads/firsthour.road --out "$out/first"
xvfb-run -a dotnet run -- --road roads/firsthour-later.road --out "$out/later"
rm -rf "$home"
