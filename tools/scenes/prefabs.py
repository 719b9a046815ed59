#!/usr/bin/env python3
"""Writes the playing prefabs (field, hero, hearts, HUD, skeleton kinds, super shot, dragon set, dragon, fireball)
from the tables below. The sandbox scene and the ad manager prefab are written by hand."""
import json, os
P = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "prefabs")
os.makedirs(P, exist_ok=True)

def write(name, header, obj):
    text = json.dumps(obj, indent=2, ensure_ascii=False)
    with open(f'{P}/{name}.jsonc', 'w') as f:
        f.write('// ' + header.replace('\n', '\n// ') + '\n' + text + '\n')

def rect(pos=None, size=None, anchor=None, amin=None, amax=None, pivot=None):
    r = {"type": "RectTransform"}
    if amin is not None: r["anchorMin"] = amin; r["anchorMax"] = amax
    elif anchor is not None: r["anchorMin"] = anchor; r["anchorMax"] = anchor
    if pivot is not None: r["pivot"] = pivot
    if pos is not None: r["anchoredPosition"] = pos
    if size is not None: r["sizeDelta"] = size
    return r

def text(content, size, color="#fff4d8", align=None):
    t = {"type": "Text", "content": content, "fontSize": size, "color": color}
    if align: t["align"] = align
    return t

write("field", "The playing field: camera, sky, hills, ground with the hero's landing strip \"Hit_Check\",\nand the wall beyond the right edge that swallows super shots.", {
  "name": "Field",
  "children": [
    {"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
     "components": [{"type": "Camera", "orthographicSize": 11.25, "background": "#1d2340"}]},
    {"name": "Sky", "position": [0, 0, 10], "components": [{"type": "SpriteRenderer", "sprite": "sky", "sortingOrder": -10}]},
    {"name": "Clouds1", "position": [0, 4.785082, 2], "components": [{"type": "SpriteRenderer", "sprite": "cloud_strip", "sortingOrder": -8}, {"type": "BackgroundController"}]},
    {"name": "Clouds2", "position": [53, 4.785082, 2], "components": [{"type": "SpriteRenderer", "sprite": "cloud_strip", "sortingOrder": -8}, {"type": "BackgroundController1"}]},
    {"name": "Hills", "position": [0, -7.4, 5], "components": [{"type": "SpriteRenderer", "sprite": "hill_strip", "sortingOrder": -5}]},
    # The sheet is drawn whole and cut by its material: the scale gives the quad one cell's shape (4 × 2 cells).
    {"name": "Brazier", "position": [-8, -5.75, 1], "scale": [0.375, 0.75, 1],
     "components": [{"type": "SpriteRenderer", "sprite": "torch_sheet", "sortingOrder": 3}, {"type": "sprite_sheet", "_uvTieX": 4, "_uvTieY": 2, "_fps": 10}]},
    {"name": "DustGate", "position": [-2, -7.25, 0],
     "components": [{"type": "BoxTrigger3D", "center": [0, 1.5, 0], "size": [0.6, 3, 2]},
                    {"type": "ParticleSystem", "sprite": "dust", "playOnStart": False, "loop": False, "duration": 0.1, "burst": 8, "emissionRate": 0,
                     "lifetime": 0.6, "startSpeed": 3, "angle": 90, "spread": 120, "gravity": 6, "startSize": 0.5, "endSize": 0.9, "startColor": "#d8c8a8e0", "endColor": "#d8c8a800", "sortingOrder": 6},
                    {"type": "Effect01"}]},
    {"name": "Ground", "layer": 8, "position": [0, -9.25, 0],
     "components": [{"type": "SpriteRenderer", "sprite": "ground", "sortingOrder": -1}, {"type": "BoxCollider2D", "size": [44, 4]}]},
    {"name": "Hit_Check", "layer": 8, "position": [-14, -7.35, 0], "components": [{"type": "BoxCollider2D", "size": [3, 0.2]}]},
    {"name": "Wall", "position": [22.5, 0, 0],
     "components": [{"type": "BoxCollider2D", "size": [1, 30], "isTrigger": True}, {"type": "DestroyWall"}]},
  ]})

write("hero", "The hero's body: poses, physics, and its three sounds (jump, hurt, super shot) in that order.\nThe scene adds the controller of its mode.", {
  "name": "c_wait", "tag": "Player",
  "components": [
    {"type": "SpriteRenderer", "sprite": "hero_wait", "sortingOrder": 5},
    {"type": "Rigidbody2D", "mass": 2, "gravityScale": 3},
    {"type": "BoxCollider2D", "size": [1.6, 2.5], "offset": [0, 1.25]},
    {"type": "AudioSource", "clip": "jump"},
    {"type": "AudioSource", "clip": "hurt"},
    {"type": "AudioSource", "clip": "super_shot"},
  ]})

write("hearts", "The three hearts at the top left of the view, put out one by one as the hero is hit.", {
  "name": "Hearts",
  "children": [
    {"name": f"heart{i}", "position": [-19.2 + 1.25 * i, 7.3, 0], "scale": 1.5,
     "components": [{"type": "SpriteRenderer", "sprite": "heart", "sortingOrder": 20}]} for i in (1, 2, 3)
  ]})

kinds = {
  "skeleton_f": ("A skeleton soldier with sword and shield", -0.07),
  "skeleton_n": ("A skeleton spearman", -0.08),
  "skeleton_s": ("A small, quick skeleton runner", -0.11),
  "skeleton_gold": ("The golden skeleton: rare, tough and worth a fortune", -0.06),
}
for name, (what, speed) in kinds.items():
    write(name, f"{what}: its body, walk, hit sound and collider. The scene adds the kind's class of its mode\n(walk-in speed {speed} a frame, its debris sprite).", {
      "name": name, "tag": "Skeleton",
      "components": [
        {"type": "SpriteRenderer", "sprite": f"{name}/0", "sortingOrder": 4},
        {"type": "SpriteAnimation", "frames": name, "framesPerSecond": 6},
        {"type": "AudioSource", "clip": "hit"},
        {"type": "BoxCollider2D", "size": [1.3, 2.6], "offset": [0, 1.3], "isTrigger": True},
        {"type": "BoxTrigger3D", "center": [0, 1.3, 0], "size": [1.3, 2.6, 1]},
      ]})

write("super_shot", "The hero's charged shot: flies right under physics; its tag tells skeletons, the dragon and the wall.", {
  "name": "SuperShot", "tag": "Super_Shot",
  "components": [
    {"type": "Rigidbody2D", "mass": 0.2, "gravityScale": 0},
    {"type": "BoxCollider2D", "size": [2, 1.2], "offset": [0, 1.3], "isTrigger": True},
  ],
  "children": [
    {"name": "Glow", "position": [0, 1.3, 0], "scale": 1.5,
     "components": [{"type": "SpriteRenderer", "sprite": "super_shot/0", "sortingOrder": 6},
                    {"type": "SpriteAnimation", "frames": "super_shot", "framesPerSecond": 12}]},
  ]})

def button(name, pos, icon, keys, pads):
    return {"name": name, "components": [
        rect(pos, [128, 96], anchor=[0.5, 0.5]),
        {"type": "Image", "sprite": "button", "imageType": "Sliced"},
        {"type": "Button", "clickOnPress": True, "keys": keys, "pads": pads}],
      "children": [{"name": "Icon", "components": [rect(None, [56, 56]), {"type": "Image", "sprite": icon, "raycastTarget": False}]}]}

write("hud", "The playing HUD: flash, score, combo and bonus, the ring gauge, the start banner and the two\naction buttons. The scene adds the components of its mode (and binds the buttons to its hero).", {
  "name": "Canvas",
  "components": [{"type": "Canvas"}],
  "children": [
    {"name": "Flash", "components": [rect([0, 0], [0, 0], amin=[0, 0], amax=[1, 1]),
                                      {"type": "Image", "sprite": "pixel", "color": "#00000000", "raycastTarget": False}]},
    {"name": "ScorePanel", "components": [rect([0, 238], [520, 64]), {"type": "Image", "sprite": "panel", "imageType": "Sliced", "raycastTarget": False}],
     "children": [
       {"name": "ScoreText", "components": [rect([-120, 0], [240, 56]), text("0", 34)]},
       {"name": "HighScoreLabel", "components": [rect([70, 0], [100, 56]), text("BEST", 22, "#ffe08a")]},
       {"name": "HighScoreText", "components": [rect([170, 0], [160, 56]), text("0", 28, "#ffe08a")]},
     ]},
    {"name": "ComboNumber", "components": [rect([420, 120], [160, 72]), text("0", 56, "#ffd34a")]},
    {"name": "ComboLabel", "components": [rect([420, 70], [200, 40]), text("COMBO", 28, "#ffd34a")]},
    {"name": "TextPlus", "components": [rect([380, 20], [140, 40]), text("BONUS +", 24, "#8af0ff")]},
    {"name": "ComboTextPlus", "components": [rect([490, 20], [100, 40]), text("0", 28, "#8af0ff")]},
    {"name": "GaugeBack", "components": [rect([-540, 120], [112, 112]), {"type": "Image", "sprite": "ring_gauge_back", "raycastTarget": False}]},
    {"name": "GaugeRing", "components": [rect([-540, 120], [112, 112]),
                                         {"type": "Image", "sprite": "ring_gauge", "imageType": "Filled", "fillAmount": 1, "raycastTarget": False}]},
    {"name": "GaugeText", "components": [rect([-540, 120], [100, 50]), text("OK", 30)]},
    {"name": "GaugeIcon", "components": [rect([-470, 170], [40, 40]), {"type": "Image", "sprite": "icon_super", "raycastTarget": False}]},
    button("JumpButton", [-548, -290], "icon_jump", ["Up", "X"], ["South"]),
    button("AttackButton", [548, -290], "icon_attack", ["Space", "Z"], ["East", "West"]),
    {"name": "GameStart", "components": [rect([1400, 60], [310, 90]), {"type": "Image", "sprite": "banner_start", "imageType": "Sliced", "raycastTarget": False}],
     "children": [{"name": "Label", "components": [rect(None, [300, 80]), text("GAME START", 40, "#fff4d8")]}]},
  ]})
write("dragon_set", "The dragon encounter's scenery, common to every kit: the two warning banners, the warning\nsound, the cut-in (preview camera, preview dragon, fast strips, wipe), the main wipe Fade2,\nthe breath effect EXPL1 and its switch, and a drifting flare. The scene adds the kit's classes.", {
  "name": "Encounter",
  "children": [
    {"name": "WarningBanner1", "position": [-40, 4.5, 0], "scale": 1.2,
     "components": [{"type": "SpriteRenderer", "sprite": "warning_banner", "sortingOrder": 30}, {"type": "WARNING1"}]},
    {"name": "WarningBanner2", "position": [40, 0.5, 0], "scale": 1.2,
     "components": [{"type": "SpriteRenderer", "sprite": "warning2_en", "sortingOrder": 30},
                    {"type": "WARNING2", "Warning2_Japanese": "warning2_ja", "Warning2_English": "warning2_en"}]},
    {"name": "WarningSound", "components": [{"type": "AudioSource", "clip": "warning", "loop": True, "playOnStart": True, "volume": 0.6}]},
    {"name": "Preview", "position": [0, 0, 0],
     "children": [
       {"name": "PreviewCamera", "position": [0, 80, -10], "components": [{"type": "Camera", "orthographicSize": 11.25, "background": "#2a1030", "depth": 1}]},
       {"name": "SpeedStrip1", "position": [0, 83.22105, 2], "scale": [1, 1.7, 1], "components": [{"type": "SpriteRenderer", "sprite": "speed_strip", "sortingOrder": -10}]},
       {"name": "SpeedStrip2", "position": [70, 83.22105, 2], "scale": [1, 1.7, 1], "components": [{"type": "SpriteRenderer", "sprite": "speed_strip", "sortingOrder": -10}]},
       {"name": "dragon_preview", "position": [16, 86, 0], "scale": 1.5, "components": [{"type": "SpriteRenderer", "sprite": "dragon_preview", "sortingOrder": 5}]},
       {"name": "PreviewWipe", "position": [-78, 80, 0], "scale": 4, "components": [{"type": "SpriteRenderer", "sprite": "wipe", "sortingOrder": 20}]},
     ]},
    {"name": "Fade2", "active": False, "position": [0, 0, 0], "scale": 4, "components": [{"type": "SpriteRenderer", "sprite": "wipe", "sortingOrder": 45}]},
    {"name": "EXPL1", "position": [8, 2.4, 0],
     "components": [{"type": "Bless"},
                    {"type": "ParticleSystem", "sprite": "breath", "playOnStart": False, "emissionRate": 70, "lifetime": 1.5, "startSpeed": 19, "speedVariation": 0.2,
                     "angle": 197, "spread": 10, "gravity": 2, "startSize": 0.7, "endSize": 1.8, "startColor": "#ffe070ff", "endColor": "#e0302000",
                     "collisionTags": ["Player"], "killOnContact": False, "sortingOrder": 9}]},
    {"name": "BreathOn", "active": False, "components": [{"type": "PlayWhileActive", "target": "EXPL1"}]},
    {"name": "Flare", "position": [24, 15, 0], "components": [{"type": "SpriteRenderer", "sprite": "flare", "color": "#ffffffb0", "sortingOrder": 12}, {"type": "LensFlare"}]},
  ]})

write("dragon", "The dragon: body, blink, hit sound, and its parts switched on when it arrives: the fireball thrower,\nits roar, the weak-point cue and the breath flash. The scene adds the kit's boss, thrower and breath classes.", {
  "name": "Dragon", "tag": "Doragon", "active": False, "position": [26, 16, 0], "scale": 1.5,
  "components": [
    {"type": "SpriteRenderer", "sprite": "dragon/0", "sortingOrder": 8},
    {"type": "SpriteAnimation", "frames": "dragon", "framesPerSecond": 5},
    {"type": "AudioSource", "clip": "dragon_hit"},
    # The dragon hangs below its position (the sprite's pivot is at its top), so its body reaches down
    # to the height at which super shots and struck-back fireballs fly.
    {"type": "BoxCollider2D", "size": [7, 6.5], "offset": [0, -4.5], "isTrigger": True},
  ],
  "children": [
    {"name": "Fire", "active": False},
    {"name": "BossSound", "active": False, "components": [{"type": "AudioSource", "clip": "roar", "playOnStart": True},
                                                            {"type": "AudioSource", "clip": "music_boss", "kind": "Music", "loop": True, "playOnStart": True, "volume": 0.45}]},
    {"name": "Litlle", "active": False, "position": [-1, 0.8, 0], "components": [{"type": "SpriteRenderer", "sprite": "litlle", "sortingOrder": 9}]},
    {"name": "Flash", "active": False, "position": [-4.2, -2.4, 0], "components": [{"type": "SpriteRenderer", "sprite": "breath_flash", "sortingOrder": 9}]},
  ]})

write("fireball", "A fireball: thrown by the dragon from its mouth towards the hero; struck back, it flies mirrored to the dragon.", {
  "name": "Fireball", "tag": "fire", "position": [8, 2.4, 0], "scale": 1.5,
  "components": [
    {"type": "SpriteRenderer", "sprite": "fireball/0", "sortingOrder": 7},
    {"type": "SpriteAnimation", "frames": "fireball", "framesPerSecond": 10},
    {"type": "Rigidbody2D", "mass": 0.1, "gravityScale": 0},
    {"type": "CircleCollider2D", "radius": 0.4, "isTrigger": True},
  ]})

# The pause menu, placed in every playing scene: its button (Escape, the pad's Start, a click) pauses
# the world under the panel; the panel's rows line up with the focus bar that the keys move. Both stay
# below the top 90 units, where the banner advertisement lies; the button sits clear of the HUD and of
# the tutorial's lesson panel.
def label(name, pos, size, ja, en, font=28, color="#fff4d8"):
    return {"name": name, "components": [rect(pos, size), text(ja, font, color), {"type": "TextLocalizer", "englishText": en}]}

def menu_button(name, y, ja, en, operation, localized=True):
    caption = label("Label", None, [340, 50], ja, en, 28) if localized else {"name": "Label", "components": [rect(None, [340, 50]), text(ja, 28)]}
    return {"name": name, "components": [rect([0, y], [360, 58]), {"type": "Image", "sprite": "button", "imageType": "Sliced"},
                                         {"type": "Button", "onClick": [{"target": ".#PauseMenu", "operation": operation}]}],
            "children": [caption]}

def volume_bar(name, y):
    return {"name": name, "components": [rect([90, y], [300, 30]), {"type": "Image", "sprite": "panel", "imageType": "Sliced"},
                                         {"type": "Slider", "fill": f"Panel/{name}/Fill"}],
            "children": [{"name": "Fill", "components": [rect(None, [0, -8], amin=[0, 0], amax=[0, 1], pivot=[0, 0.5]),
                                                          {"type": "Image", "sprite": "pixel", "color": "#ffd34a", "raycastTarget": False}]}]}

write("pause_menu", "The pause menu: a button at the top right (Escape, the gamepad's Start) and the panel it opens over\nthe paused game: resume, the sound and music volumes, full screen, the controls, back to the title.", {
  "name": "PauseMenu",
  "components": [{"type": "Canvas", "sortingOrder": 500},
                 {"type": "PauseMenu", "panel": "Panel", "resumeButton": "Panel/ResumeButton", "soundSlider": "Panel/SoundSlider",
                  "musicSlider": "Panel/MusicSlider", "fullScreenButton": "Panel/FullScreenButton", "fullScreenText": "Panel/FullScreenButton/Label",
                  "titleButton": "Panel/TitleButton", "cursor": "Panel/Focus"}],
  "children": [
    {"name": "PauseButton", "components": [rect([596, 96], [64, 52]), {"type": "Image", "sprite": "button", "imageType": "Sliced"},
                                           {"type": "Button", "keys": ["Escape"], "pads": ["Start"], "onClick": [{"target": ".#PauseMenu", "operation": "Toggle"}]}],
     "children": [{"name": "Label", "components": [rect(None, [56, 44]), text("II", 26)]}]},
    {"name": "Panel", "active": False, "components": [rect([0, 0], [0, 0], amin=[0, 0], amax=[1, 1]), {"type": "Image", "sprite": "pixel", "color": "#000000b0"}],
     "children": [
       {"name": "Box", "components": [rect([0, -45], [660, 600]), {"type": "Image", "sprite": "panel", "imageType": "Sliced", "raycastTarget": False}]},
       {"name": "Focus", "components": [rect([0, 125], [600, 64]), {"type": "Image", "sprite": "pixel", "color": "#ffd34a40", "raycastTarget": False}]},
       label("Heading", [0, 205], [600, 60], "ポーズ", "Paused", 44, "#ffe08a"),
       menu_button("ResumeButton", 125, "つづける", "Resume", "Resume"),
       label("SoundLabel", [-170, 50], [200, 50], "効果音", "Sound"),
       volume_bar("SoundSlider", 50),
       label("MusicLabel", [-170, -20], [200, 50], "音楽", "Music"),
       volume_bar("MusicSlider", -20),
       menu_button("FullScreenButton", -95, "全画面：オフ", "", "ToggleFullScreen", localized=False),
       label("Controls", [0, -190], [620, 120],
             "↑ / X：ジャンプ　　スペース / Z：斬る\nパッド：下ボタンでジャンプ、右 / 左ボタンで斬る\nEsc / Start：ポーズ　　F11：全画面",
             "Up / X: jump    Space / Z: strike\nPad: bottom button jumps, right / left button strikes\nEsc / Start: pause    F11: full screen", 22, "#c8d0ff"),
       menu_button("TitleButton", -285, "タイトルへ", "Back to title", "BackToTitle"),
     ]},
  ]})
print("ok")
