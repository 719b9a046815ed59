#!/usr/bin/env python3
"""Writes the eight playing scenes from their kit tables: each mode kit names its classes, each scene its
look, wave sizes and intervals and the dragon's hit points; the scenes are mostly prefabs (tools/scenes/prefabs.py)."""
import json
import os
S = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content', 'scenes')

STAGE = dict(kind="stage", hero="Move", flash="FlushController", shot="Shot", score="Score", combo="Combo", banner="GameStartText",
             spawners=["Spawn_skel", "Spawn_skel1", "Spawn_skel2", "Spawn_skel_gold"], suffix="", music="music_stage",
             director="Warning", preview="Dragon_preview_move", boss="Boss", fire_spawn="Fire_spawn", fire="Fire", bless_spawn="Bless_spawn",
             silencer=None, strip="BackgroundController2")
ENDLESS = dict(kind="endless", hero="Move_Endless", flash="FlushController_Endless", shot="Shot_Endless", score="Score_Endless", combo="Combo_Endless",
               banner="GameStartText", spawners=["Spawn_skel4_1", "Spawn_skel3_2", "Spawn_skel5_3", "Spawn_skel_gold1"], suffix="_Endless", music="music_endless",
               director="Warning3", preview="Dragon_preview_move1", boss="Boss_Endless", fire_spawn="Fire_spawn_Endless", fire="Fire_Endless",
               bless_spawn="Bless_spawn_Endless", silencer="Sound", strip="BackgroundController3")
NEXT = dict(kind="next", hero="Move_Endless_Next", flash="FlushController_Endless_Next", shot="Shot_Endless_Next", score="Score_Endless_Next", combo="Combo_Endless_Next",
            banner="GameStartText_Next", spawners=["Spawn_skel4_1_Endless_Next", "Spawn_skel3_2_Endless_Next", "Spawn_skel5_3_Endless_Next", "Spawn_skel_gold1_Endless_Next"],
            suffix="_Endless_Next", music="music_endless", director="Warning_Endless_Next", preview="Dragon_preview_move_Endless_Next", boss="Boss_Endless_Next",
            fire_spawn="Fire_spawn_Endless_Next", fire="Fire_Endless_Next", bless_spawn="Bless_spawn_Endless_Next", silencer="Sound_Endless_Next", strip="BackgroundController4")
TUTORIAL = dict(kind="tutorial", hero="Move_How_to_Play", flash="FlushController_How_to_Play", shot="Shot_How_to_Play", suffix="_How_to_Play", music="music_field")

def look(sky, ground, hills): return dict(sky=sky, ground=ground, hills=hills)

SCENES = {
  "Stage01": dict(STAGE, about="Stage 1, the dusk field: the start banner, four waves of skeletons, then the dragon (100 HP).",
                  look=look("sky", "ground", "hill_strip"), hp=100, waves=[(2.0, 15), (1.6, 20), (1.2, 30), (3.0, None)]),
  "Stage02": dict(STAGE, about="Stage 2, the noon meadow: bigger and quicker waves, a tougher dragon (150 HP).",
                  look=look("sky_day", "ground", "hill_strip"), hp=150, waves=[(1.8, 18), (1.4, 24), (1.0, 34), (2.8, None)]),
  "Stage03": dict(STAGE, about="Stage 3, the storm-lit ashes: the largest waves and the toughest dragon (200 HP).",
                  look=look("sky_storm", "ground_ash", "hill_strip_dark"), hp=200, waves=[(1.6, 22), (1.2, 28), (0.9, 40), (2.5, None)]),
  "endless": dict(ENDLESS, about="Endless mode, the first round: the run starts here, with the start banner and the curtain.",
                  look=look("sky", "ground", "hill_strip"), hp=100, waves=[(1.8, 12), (1.5, 16), (1.1, 24), (3.0, None)]),
  "endless_next": dict(NEXT, about="Endless mode, a later round by night: score and damage carried over; the waves start when the curtain opens.",
                  look=look("sky_night", "ground", "hill_strip_dark"), hp=120, waves=[(1.5, 14), (1.3, 18), (1.0, 26), (2.5, None)]),
  "endless_next2": dict(NEXT, about="Endless mode, a later round in the desert.",
                  look=look("sky_desert", "ground_sand", "hill_strip_desert"), hp=140, waves=[(1.4, 15), (1.2, 20), (0.9, 28), (2.5, None)]),
  "endless_next3": dict(NEXT, about="Endless mode, a later round in the snow.",
                  look=look("sky_snow", "ground_snow", "hill_strip_snow"), hp=160, waves=[(1.3, 16), (1.1, 22), (0.8, 30), (2.4, None)]),
  "How_to_Play": dict(TUTORIAL, about="The tutorial: practise jumps, strikes and the super shot against skeletons that never stop coming; no hearts, no score.",
                  look=look("sky", "ground", "hill_strip")),
}
POINTS = ["skeletonPoint", "skeletonNPoint", "skeletonSPoint", "skeletonSPoint_gold"]
KINDS = [("skeleton_f", "Skeleton_f", -0.07), ("skeleton_n", "Skeleton_n", -0.08), ("skeleton_s", "Skeleton_s", -0.11), ("skeleton_gold", "Skeleton_s_gold", -0.06)]

def scene(name, k, folder=S):
    tutorial = k["kind"] == "tutorial"
    stage = k["kind"] == "stage"
    hero_type = k["hero"]
    lk = k["look"]
    field = {"prefab": "field", "name": "Field", "set": {"Sky/SpriteRenderer.sprite": lk["sky"], "Ground/SpriteRenderer.sprite": lk["ground"], "Hills/SpriteRenderer.sprite": lk["hills"]}}
    hero = {"prefab": "hero", "name": "c_wait", "position": [-14, -7.25, 0], "components": [controller(k)]}
    templates = []
    kinds = KINDS[:3] if tutorial else KINDS
    for prefab, cls, speed in kinds:
        templates.append({"prefab": prefab, "name": prefab, "position": [22.5, -7.25, 0],
                          "components": [{"type": cls + k["suffix"], "move_x": speed, "DebrisbySprite": prefab + "_debris"}]})
    templates.append({"prefab": "super_shot", "name": "SuperShot"})
    templates.append({"prefab": "super_shot", "name": "Spark", "scale": 0.6})

    hud_set = {
      "JumpButton/Button.onClick": [{"target": f"c_wait#{hero_type}", "operation": "Jump"}],
      "AttackButton/Button.onClick": [{"target": f"c_wait#{hero_type}", "operation": "Attack"}],
    }
    hud_add = {"Flash": [with_script({"type": k["flash"]}, stage, "c_wait")]}
    hud_components = []
    if not tutorial:
        hud_components = [
          {"type": k["score"], "scoreText": "Canvas/ScorePanel/ScoreText", "highScoreText": "Canvas/ScorePanel/HighScoreText"},
          with_script({"type": k["combo"], "comboText": "Canvas/ComboNumber"}, stage, "c_wait"),
          {"type": "Combo_Plus", "ComboTextPlus": "Canvas/ComboTextPlus"},
        ]
        hud_add["GameStart"] = [banner(k)]
    else:
        hud_set.update({"ScorePanel.active": False, "ComboNumber.active": False, "ComboLabel.active": False,
                        "TextPlus.active": False, "ComboTextPlus.active": False, "GameStart.active": False})
    hud = {"prefab": "hud", "name": "Canvas", "set": hud_set, "add": hud_add}
    if tutorial: hud["children"] = [lessons()]
    if hud_components: hud["components"] = hud_components

    music = {"name": "Music", "components": [{"type": "AudioSource", "clip": k["music"], "kind": "Music", "loop": True, "playOnStart": True, "volume": 0.45}]}
    if k.get("silencer"): music["components"].append({"type": k["silencer"]})
    objects = [
      field,
      hero,
      {"name": "Muzzle", "position": [-12.8, -6.1, 0],
       "components": [{"type": k["shot"], "shot": "Templates/Spark", "thrust": 200}, {"type": "AudioSource", "clip": "super_shot", "volume": 0.5}]},
      hud,
      music,
      {"prefab": "ad_manager", "name": "AdMobManager"},
      {"prefab": "pause_menu", "name": "PauseMenu"},
    ]
    if not tutorial:
        objects.insert(2, {"prefab": "hearts", "name": "Hearts"})
        for point, spawner, (interval, count), (prefab, _, _) in zip(POINTS, k["spawners"], k["waves"], KINDS):
            c = {"type": spawner, "obj": f"Templates/{prefab}", "interval": interval}
            if count is not None: c["skeleton_count"] = count
            if spawner == "Spawn_skel": c["script"] = "Canvas/GameStart"
            objects.append({"name": point, "position": [22.5, -7.25, 0], "components": [c]})
        objects += encounter(k)
        templates.append({"prefab": "fireball", "name": "Fireball", "components": [{"type": k["fire"], "speed_x": -0.2, "speed_y": -0.068}]})
    else:
        for point, (prefab, _, _), interval in zip(POINTS, KINDS[:3], (2.5, 3.0, 3.5)):
            objects.append({"name": point, "position": [22.5, -7.25, 0],
                            "components": [{"type": "Spawn_skel_HtP", "obj": f"Templates/{prefab}", "interval": interval}]})
    if k["kind"] in ("endless", "next"):
        objects.append({"name": "stage_fade", "position": [10, 0, 0],
                        "components": [{"type": "SpriteRenderer", "sprite": "curtain", "sortingOrder": 40},
                                       {"type": "Stage_Fade_Endless_Next", "stage_fade": "stage_fade"}]})
    objects.append({"name": "Templates", "active": False, "children": templates})
    text = json.dumps({"objects": objects}, indent=2, ensure_ascii=False)
    with open(f'{folder}/{name}.jsonc', 'w') as f:
        f.write('// ' + k["about"] + '\n' + text + '\n')

# The tutorial's lessons, typed out one sentence at a time; advancing onto the last one (never shown) ends the lesson.
LESSONS_JA = [
  "ようこそ、見習い剣士！ここで戦い方を練習しよう。",
  "↑ボタン（↑キー / X）でジャンプ。足もとに地面があれば跳べる。",
  "剣ボタン（スペース / Z）で斬る。斬っている間に触れた骸骨ははじき飛ぶ。",
  "素早く５回斬ると疲れて動けなくなる。ジャンプをはさめば疲れない。",
  "リングが満ちて「OK」になったら、次の一振りで必殺の一撃が飛んでいく！",
  "斬っていないときに骸骨や火の玉に触れるとハートが一つ減る。三つ失うとゲームオーバー。",
  "ドラゴンの火の玉は斬り返せる。当てればドラゴンが傷つく。炎の息は跳んでかわせ！",
  "おわり",
]
LESSONS_EN = [
  "Welcome, young swordfighter! Here you can practise fighting.",
  "Jump with the arrow button (Up key / X) while there is ground under your feet.",
  "Strike with the sword button (Space / Z): a skeleton you touch while striking is knocked back.",
  "Five quick strikes tire you out. A jump in between keeps you fresh.",
  "When the ring is full and shows OK, your next strike also fires a super shot!",
  "Touching a skeleton or a fireball while not striking costs a heart. Lose three and the game is over.",
  "Strike the dragon's fireballs back to wound it, and jump clear of its fiery breath!",
  "The end",
]

def lessons():
    def line(name, typewriter):
        return {"name": name, "components": [
            {"type": "RectTransform", "anchoredPosition": [0, 0], "sizeDelta": [1180, 80]},
            {"type": "Text", "content": "", "fontSize": 28, "color": "#fff4d8"}, typewriter]}
    return {"name": "Lessons", "components": [
              {"type": "RectTransform", "anchoredPosition": [0, 235], "sizeDelta": [1220, 96]},
              {"type": "Image", "sprite": "panel", "imageType": "Sliced", "raycastTarget": False}],
            "children": [
              line("LessonJa", {"type": "TextController", "sentences": LESSONS_JA, "uiText": "Canvas/Lessons/LessonJa"}),
              line("LessonEn", {"type": "TextLocalizer_How_to_Play", "sentences": LESSONS_EN, "uiText": "Canvas/Lessons/LessonEn",
                                "englishText": LESSONS_EN[0], "TextController": "Canvas/Lessons/LessonJa"}),
              {"name": "NextButton", "components": [
                  {"type": "RectTransform", "anchoredPosition": [530, -80], "sizeDelta": [150, 56]},
                  {"type": "Image", "sprite": "button", "imageType": "Sliced"},
                  {"type": "Button", "keys": ["Enter", "N"], "pads": ["Start"], "onClick": [
                      {"target": "Canvas/Lessons/LessonJa#TextController", "operation": "SetNextSentence"},
                      {"target": "Canvas/Lessons/LessonEn#TextLocalizer_How_to_Play", "operation": "SetNextSentence"}]}],
               "children": [{"name": "Label", "components": [{"type": "RectTransform", "sizeDelta": [140, 50]},
                                                              {"type": "Text", "content": "つぎへ →", "fontSize": 26, "color": "#fff4d8"},
                                                              {"type": "TextLocalizer", "englishText": "NEXT →"}]}]},
            ]}

def with_script(c, stage, path):
    if stage: c["script"] = path
    return c

def encounter(k):
    stage = k["kind"] == "stage"
    strip = lambda: {"type": k["strip"], "script1": "Warning"}
    preview = with_director({"type": k["preview"], "Fade": "Encounter/Preview/PreviewWipe"}, stage)
    director = {"type": k["director"], "warning": "Encounter/WarningBanner1", "warning2": "Encounter/WarningBanner2",
                "Warning_Sound": "Encounter/WarningSound", "dragon": "Dragon", "MainCam": "Field/Main Camera",
                "SubCam": "Encounter/Preview/PreviewCamera", "Fade2": "Encounter/Fade2", "dragon_pre": "Encounter/Preview", "stage_sound": "Music"}
    if stage:
        director.update({"script": "skeletonPoint#Spawn_skel", "script1": "skeletonNPoint#Spawn_skel1", "script2": "skeletonSPoint#Spawn_skel2",
                         "script_gold": "skeletonSPoint_gold#Spawn_skel_gold", "script3": "Encounter/Preview/dragon_preview#Dragon_preview_move"})
    boss = {"type": k["boss"], "Boss_HP": k["hp"], "litlle": "Dragon/Litlle", "interval": 0.05, "Fire": "Dragon/Fire", "boss_sound": "Dragon/BossSound"}
    if stage: boss.update({"audioSources": "Dragon", "sound01": "dragon_hit", "ren": "Dragon", "script1": "Warning"})
    else: boss["stage_fade"] = "stage_fade"
    return [
      {"prefab": "dragon_set", "name": "Encounter",
       "add": {"Preview/SpeedStrip1": [strip()], "Preview/SpeedStrip2": [strip()], "Preview/dragon_preview": [preview]}},
      {"prefab": "dragon", "name": "Dragon",
       "components": [boss, with_director({"type": k["bless_spawn"], "Bless": "Encounter/BreathOn", "flash": "Dragon/Flash", "interval": 2.5}, stage)],
       "add": {"Fire": [with_director({"type": k["fire_spawn"], "Tama": "Templates/Fireball", "interval": 1.0}, stage)]}},
      {"name": "Warning", "components": [director]},
    ]

def with_director(c, stage):
    if stage: c["script1"] = "Warning"
    return c

def controller(k):
    c = {"type": k["hero"], "WaitbySprite": "hero_wait", "Attack1bySprite": "hero_attack1", "Attack2bySprite": "hero_attack2",
         "TiredbySprite": "hero_tired", "flap": 1500, "groundlayer": [8], "interval": 0.05,
         "UIobj": "Canvas/GaugeRing", "UItex": "Canvas/GaugeText", "count": 2, "countTime": 5,
         "shot": "Templates/SuperShot", "thrust": 300}
    if k["kind"] != "tutorial":
        c.update({"comboActive": "Canvas/ComboNumber", "comboLabelActive": "Canvas/ComboLabel",
                  "TextPlus": "Canvas/TextPlus", "ComboTextPlus": "Canvas/ComboTextPlus"})
    if k["kind"] == "stage":
        c.update({"MainSpriteRenderer": "c_wait", "audioSources": "c_wait", "sound01": "jump", "sound02": "hurt", "sound03": "super_shot",
                  "ren": "c_wait", "HeartObj1": "Hearts/heart1", "HeartObj2": "Hearts/heart2", "HeartObj3": "Hearts/heart3",
                  "script": "Canvas/GameStart", "script2": "Canvas", "script3": "Encounter/EXPL1"})
    return c

def banner(k):
    c = {"type": k["banner"]}
    if k["banner"] == "GameStartText": c.update({"jump_button": "Canvas/JumpButton", "attack_button": "Canvas/AttackButton"})
    return c

if __name__ == "__main__":
    for name, k in SCENES.items(): scene(name, k)
    print("ok")
