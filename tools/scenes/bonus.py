#!/usr/bin/env python3
"""Writes the bonus stage, which ships only in the content package "bonus" (content/packages-src/bonus/):
a stage-mode scene from the same kit and prefabs as the main stages, with its own sky, floor, hills,
crystal clusters and music, ending in the clear or game-over screen like any stage."""
import json
import os
import scenes

FOLDER = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content', 'packages-src', 'bonus', 'scenes')
NAME = "BonusStage"

KIT = dict(scenes.STAGE, music="music_bonus", hp=80,
           about="The bonus stage under the aurora, from the content package \"bonus\": short quick waves and a lighter dragon (80 HP).",
           look=scenes.look("bonus_sky", "bonus_ground", "bonus_hills"), waves=[(1.5, 10), (1.3, 12), (1.1, 14), (2.0, None)])

# Crystal clusters standing between the hills and the floor, clear of the hero's spot.
CRYSTALS = [(-5.0, 1.0), (5.5, 0.8), (13.0, 1.2)]

os.makedirs(FOLDER, exist_ok=True)
scenes.scene(NAME, KIT, FOLDER)
path = os.path.join(FOLDER, NAME + '.jsonc')
with open(path) as f:
    about, text = f.read().split('\n', 1)
objects = json.loads(text)["objects"]
# The field's clouds drift through the night in the aurora's violet, not daylight white.
objects[0]["set"].update({f"Clouds{i}/SpriteRenderer.color": "#8a78c8b0" for i in (1, 2)})
objects.insert(1, {"name": "Crystals", "children": [
    {"name": f"Crystal{i + 1}", "position": [x, -7.6, 1], "scale": [s, s, 1],
     "components": [{"type": "SpriteRenderer", "sprite": "bonus_crystal", "sortingOrder": -2}]}
    for i, (x, s) in enumerate(CRYSTALS)]})
with open(path, 'w') as f:
    f.write(about + '\n' + json.dumps({"objects": objects}, indent=2, ensure_ascii=False) + '\n')
print("ok")
