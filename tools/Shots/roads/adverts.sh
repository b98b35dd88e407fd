#!/bin/sh
# The access reward's advert in the window: a first start (the start road), then the first stage
# of the access-reward world marked cleared in the local server's database, then a later start
# through the access reward: its advert shown full screen, watched to its end and closed, and the
# reward it paid in the purse (adverts.road).
# Usage: sh roads/adverts.sh OUT_FOLDER   (from tools/Shots; needs xvfb-run and python3)
set -e
out=${1:-/tmp/adverts-road}
home=$(mktemp -d)
export XDG_DATA_HOME="$home/data" XDG_CACHE_HOME="$home/cache"
xvfb-run -a dotnet run -- --road roads/start.road --out "$out/start"
python3 - "$XDG_DATA_HOME/Palmora/server/accounts.db" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1])
db.execute("INSERT OR IGNORE INTO stage (account_id, world_id, stage) SELECT id, 3, 1 FROM account")
db.commit()
PY
xvfb-run -a dotnet run -- --road roads/adverts.road --out "$out"
