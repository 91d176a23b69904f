#!/usr/bin/env bash
# Makes the web site's screenshots with the game itself: the autopilot plays under Xvfb and saves a screenshot every
# few seconds into DIR, the folder the site shows them from (its Site:Shots setting). Old shots there are replaced.
#   tools/site-shots.sh DIR [seconds between shots, default 5]
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
dir=${1:?usage: tools/site-shots.sh DIR [seconds between shots]}
every=${2:-5}
mkdir -p "$dir"
dir=$(cd "$dir" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# The game keeps its save and logs in a folder of its own for this, so the player's own are never touched.
XDG_DATA_HOME=$work xvfb-run -a -s "-screen 0 1920x1080x24" \
  "$here/play.sh" -autoplay -lang en -window 1280x720 -shots "$work/shots" -shotevery "$every" -quitafter $((every * 4 + 1))
# The first shot is the menu at start; the site shows the runs after it.
rm -f "$work/shots/shot_00.png" "$dir"/shot_*.png
cp "$work/shots"/shot_*.png "$dir"/
ls "$dir"
