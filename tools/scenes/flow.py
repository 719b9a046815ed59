#!/usr/bin/env python3
"""Writes the scenes around play: the boot scene, the first-run screen, the title with its menu, and
the game-over and clear screens."""
import json
import os
S = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content', 'scenes')

def write(name, about, objects):
    with open(os.path.join(S, name + '.jsonc'), 'w') as f:
        f.write('// ' + about + '\n' + json.dumps({"objects": objects}, indent=2, ensure_ascii=False) + '\n')

def rect(pos=(0, 0), size=(100, 100), full=False):
    r = {"type": "RectTransform"}
    if full: r.update({"anchorMin": [0, 0], "anchorMax": [1, 1], "anchoredPosition": [0, 0], "sizeDelta": [0, 0]})
    else: r.update({"anchoredPosition": list(pos), "sizeDelta": list(size)})
    return r

def text(name, pos, size, ja, en, font=32, color="#fff4d8", extra=()):
    return {"name": name, "components": [rect(pos, size), {"type": "Text", "content": ja, "fontSize": font, "color": color},
                                         {"type": "TextLocalizer", "englishText": en}, *extra]}

def button(name, pos, ja, en, on_click, components=(), keys=(), size=(300, 64), font=30, interactable=True, pads=()):
    clicks = {"type": "Button", "keys": list(keys), "onClick": on_click}
    if pads: clicks["pads"] = list(pads)
    if not interactable: clicks["interactable"] = False
    return {"name": name, "components": [rect(pos, size), {"type": "Image", "sprite": "button", "imageType": "Sliced"}, clicks, *components],
            "children": [text("Label", (0, 0), (size[0] - 20, size[1] - 8), ja, en, font)]}

def call(target, operation): return {"target": target, "operation": operation}

camera = lambda bg: {"name": "Main Camera", "position": [0, 0, -10], "components": [{"type": "Camera", "background": bg}]}
ads = {"prefab": "ad_manager", "name": "AdMobManager"}

write("Boot", "The first scene: the first-run check, the advertising manager (which lives on) and the studio splash.", [
  camera("#000000"),
  ads,
  {"name": "Startup", "components": [{"type": "Initial_Startup"}]},
  {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
    {"name": "Splash", "components": [rect(full=True), {"type": "VideoPlayer", "clip": "splash", "playOnStart": True}]},
    text("Studio", (0, -120), (800, 60), "ターヴェル工房", "Tharvel Works", 40, extra=[{"type": "FadeScript_Text", "speed": 0.015}]),
  ]},
  {"name": "SplashTimer", "components": [{"type": "Orvane_movie_finish", "videoPlayer": "Canvas/Splash"}]},
])

write("UserCheck", "The first-run screen: a greeting, the choice of language, the controls; leaving it marks the first run done.", [
  camera("#1d2340"),
  {"name": "UserCheck", "components": [{"type": "UserCheck"}]},
  # Enter picks English until the arrows or the d-pad focus a button; then it clicks that one.
  {"name": "Canvas", "components": [{"type": "Canvas"}, {"type": "ButtonNavigation"}], "children": [
    {"name": "Backdrop", "components": [rect(full=True), {"type": "Image", "sprite": "sky", "raycastTarget": False}]},
    text("Title", (0, 250), (900, 90), "Tharvel", "Tharvel", 80),
    text("Greeting", (0, 150), (1100, 60), "ようこそ！言語を選んでください。", "Welcome! Please choose your language.", 34),
    button("JapaneseButton", (-180, 40), "日本語", "日本語", [call("UserCheck#UserCheck", "ChooseJapanese")], keys=["J"]),
    button("EnglishButton", (180, 40), "English", "English", [call("UserCheck#UserCheck", "ChooseEnglish")], keys=["E", "Enter"]),
    text("Controls", (0, -150), (1160, 150),
         "操作：↑ / X でジャンプ、スペース / Z で斬る。ゲームパッドも使えます。\nF11 で全画面。",
         "Controls: Up / X to jump, Space / Z to strike; gamepads work too.\nF11 for full screen.", 28, "#c8d0ff"),
  ]},
])

menu_buttons = [
  ("Stage1Button", "ステージ 1", "Stage 1", "Fade_start"),
  ("Stage2Button", "ステージ 2", "Stage 2", "Fade_start2"),
  ("Stage3Button", "ステージ 3", "Stage 3", "Fade_start3"),
  ("EndlessButton", "エンドレス", "Endless", "Fade_start_endless"),
  ("HowToPlayButton", "あそびかた", "How to Play", "Fade_start_How_to_play"),
]
menu = [button(name, (-300 if i < 3 else 300, 110 - (i % 3) * 84), ja, en,
               [call(f"Canvas/Menu/{name}#{cls}", "NextScene")],
               components=[{"type": cls, "loadUI": "Canvas/Loading", "slider": "Canvas/Loading/Bar"}])
        for i, (name, ja, en, cls) in enumerate(menu_buttons)]
menu += [
  button("VideoButton", (300, -58), "動画を見る", "Watch a video", [call("Canvas/Menu/VideoButton#RewardedAdPlayer", "ShowRewardedAd")],
         components=[{"type": "RewardedAdPlayer"}]),
  # The bonus stage comes in a content package: its button shows once the package manager has read the manifest.
  {"name": "BonusEntry", "components": [rect((-300, -142), (300, 64)),
                                        {"type": "LoadSceneButton", "button": "Canvas/Menu/BonusEntry/BonusButton", "loader": "Canvas/Menu/BonusEntry/BonusLoader"}],
   "children": [dict(button("BonusButton", (0, 0), "ボーナス", "Bonus stage", [call("Canvas/Menu/BonusEntry#LoadSceneButton", "Open")]), active=False),
                {"name": "BonusLoader", "active": False, "components": [{"type": "LoadScene", "sceneBundle": "bonus.hd", "sceneName": "BonusStage"}]}]},
  button("QuitButton", (0, -250), "おわる", "Quit", [call("Canvas/Menu/QuitButton#QuitGame", "Quit")], components=[{"type": "QuitGame"}], size=(220, 56)),
  {"name": "TitleLogo", "components": [rect((0, 230), (640, 110)), {"type": "Text", "content": "Tharvel", "fontSize": 96, "color": "#ffe08a"},
                                       {"type": "Title_move"}]},
]
# The controller guides, opened from the menu: a panel over the menu (its dim backdrop takes the
# pointer, so the menu under it cannot be clicked) with the choice of Mac or Windows; each guide is a
# pager over picture pages, each page a picture with its caption and number; the close button on top.
GUIDE_PAGES = {
  "Mac": ("Joy_Con_Mac", "guide_mac", [
    ("Mac の「システム設定」で「Bluetooth」を開き、オンにします。",
     "On the Mac, open System Settings, choose Bluetooth and turn it on."),
    ("左のコントローラーのレールにある小さなシンクロボタンを、\nランプが往復して光るまで長押しします。",
     "Hold the small sync button on the left controller's rail\nuntil its lights run back and forth."),
    ("「近くのデバイス」に「Joy-Con (L)」が出たら「接続」を押します。",
     "When Joy-Con (L) appears under Nearby Devices, click Connect."),
    ("右のコントローラーも、シンクロボタンを\nランプが往復するまで長押しします。",
     "Now hold the right controller's sync button\nuntil its lights run back and forth."),
    ("「Joy-Con (R)」の「接続」を押します。\n左右は別々のコントローラーとしてつながります。",
     "Click Connect next to Joy-Con (R).\nThe two halves connect as two separate controllers."),
    ("はずすときは、一覧のコントローラーを右クリックして\n「接続解除」を選びます。",
     "To disconnect, right-click the controller in the list\nand choose Disconnect."),
  ]),
  "Win": ("Joy_Con_Win", "guide_win", [
    ("Windows の「設定」で「Bluetooth とデバイス」を開き、\nBluetooth をオンにします。",
     "On Windows, open Settings, then Bluetooth & devices,\nand turn Bluetooth on."),
    ("「デバイスの追加」を押します。", "Click Add device."),
    ("「Bluetooth」を選びます。", "Choose Bluetooth."),
    ("左のコントローラーのシンクロボタンを、\nランプが往復して光るまで長押しします。",
     "Hold the sync button on the left controller\nuntil its lights run back and forth."),
    ("一覧に出た「Joy-Con (L)」を選ぶと、接続されます。",
     "Choose Joy-Con (L) when it appears in the list to connect it."),
    ("右は、もう一度「デバイスの追加」→「Bluetooth」を選び、\n右のシンクロボタンを長押しします。",
     "For the right one, choose Add device and Bluetooth again,\nthen hold its sync button."),
    ("「Joy-Con (R)」は左とは別に出てきます。選んで接続します。",
     "Joy-Con (R) appears on its own. Choose it to connect it."),
    ("Windows には2つの別々のパッドとして見えます。はずすときは\n「…」から「デバイスの削除」を選びます。",
     "Windows sees two separate pads. To disconnect one,\nclick … next to it and choose Remove device."),
    ("このゲームでは：下のボタンでジャンプ、左右のボタンで斬る、\nスティックでメニューとページ、＋/－ でポーズ。",
     "In this game: the bottom button jumps, left and right strike,\nthe stick moves in menus and pages, + / − pauses."),
  ]),
}
G = "Canvas/Menu/Joy_Con_Setting"

def guide(name, pager, sprite, pages):
  n = len(pages)
  # The pager comes after its pages: all pages' texts are put into English as the guide is first
  # shown, before the pager hides every page but one.
  return {"name": name, "active": False, "components": [rect(full=True)],
          "children": [
            {"name": f"Page{i}", "components": [rect(full=True)], "children": [
              {"name": "Picture", "components": [rect((0, -28), (800, 360)), {"type": "Image", "sprite": f"{sprite}_{i}", "raycastTarget": False}]},
              text("Caption", (0, -255), (1100, 76), ja, en, 28),
              text("Number", (470, -322), (140, 32), f"{i} / {n}", f"{i} / {n}", 26, "#ffe08a"),
            ]} for i, (ja, en) in enumerate(pages, 1)] + [
            text("Hint", (-400, -322), (300, 32), "← → でページをめくる", "← → to turn pages", 24, "#c8d0ff"),
            {"name": "Pager", "components": [{"type": pager, **{f"image{i}": f"{G}/{name}/Page{i}" for i in range(1, n + 1)}}]},
          ]}

# The menu's arrows turn the guide's pages, so each choice has a key and a shoulder button of its own.
guide_choice = lambda name, x, label, cls, key, pad: button(name, (x, 182), label, label, [call(f"{G}/{name}#{cls}", "OnClick")],
                                                components=[{"type": cls, "Mac_Message": f"{G}/Mac_Message", "Win_Message": f"{G}/Win_Message"}],
                                                keys=[key], pads=[pad], size=(220, 50), font=28)
panel_refs = {"Joy_Con_Setting": G, "CloseButton": "Canvas/Menu/CloseButton"}
menu += [
  button("GuideButton", (300, -142), "コントローラー", "Controllers", [call("Canvas/Menu/GuideButton#Joy_Con_Guide", "OnClick")],
         components=[{"type": "Joy_Con_Guide", **panel_refs}]),
]
# After every menu entry, so that the panel lies over all of them; below the title's ad banner.
guide_panel = [
  {"name": "Joy_Con_Setting", "active": False, "components": [rect(full=True), {"type": "Image", "sprite": "pixel", "color": "#000000e0"}], "children": [
    {"name": "Frame", "components": [rect((0, -40), (1180, 620)), {"type": "Image", "sprite": "panel", "imageType": "Sliced", "raycastTarget": False}]},
    text("Heading", (0, 240), (700, 48), "コントローラーのつなぎかた", "Connecting controllers", 36, "#ffe08a"),
    text("Choose", (0, -28), (800, 60), "Mac か Windows を選んでください。", "Choose Mac or Windows.", 32, "#c8d0ff"),
    text("ChooseKeys", (0, -84), (900, 40), "キーの M / W、ゲームパッドの L / R でも選べます。", "Or press M / W, or L / R on a gamepad.", 26, "#c8d0ff"),
    guide_choice("MacButton", -150, "Mac", "Mac_Button", "M", "LeftShoulder"),
    guide_choice("WinButton", 150, "Windows", "Win_Button", "W", "RightShoulder"),
    guide("Mac_Message", *GUIDE_PAGES["Mac"]),
    guide("Win_Message", *GUIDE_PAGES["Win"]),
  ]},
  dict(button("CloseButton", (480, 240), "とじる", "Close", [call("Canvas/Menu/CloseButton#Joy_Con_Guide_Close", "OnClick")],
              components=[{"type": "Joy_Con_Guide_Close", **panel_refs}], keys=["Escape"], pads=["East"], size=(160, 48), font=26), active=False),
]
write("Title", "The title: the opening film with its story and a skip button, then the menu over the film's calm part.", [
  camera("#000000"),
  ads,
  {"name": "AssetManager", "components": [{"type": "AssetManager", "bundleVariants": ["hd", "sd"]}]},
  {"name": "Drift", "position": [-0.5, 4, 0], "components": [{"type": "SpriteRenderer", "sprite": "flare", "color": "#ffffff90"}, {"type": "OP2", "op_move2": 0.03}]},
  {"name": "Title", "components": [{"type": "OP", "canvas": "Canvas/Menu", "videoPlayer": "Canvas/Video", "text": "Canvas/OpeningText", "skip_button": "Canvas/SkipButton"}]},
  {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
    {"name": "Video", "components": [rect(full=True), {"type": "VideoPlayer", "clip": "title", "isLooping": True, "playOnStart": True},
                                     {"type": "AudioSource", "clip": "music_field", "kind": "Music", "loop": True, "volume": 0.45}]},
    text("OpeningText", (0, 200), (1180, 150),
         "古き城の国タルヴェル。骸骨の軍勢が目を覚まし、\nその背後には炎の竜がひそむ。ひとりの見習い剣士が、剣を取った――",
         "In the old castle land of Tharvel, an army of skeletons has woken,\nand behind it a fiery dragon waits. One young swordfighter takes up the sword...", 30),
    button("SkipButton", (520, -300), "スキップ", "Skip", [call("Title#OP", "Skip")], keys=["Escape", "Enter"], pads=["South", "Start"], size=(200, 56), font=26),
    {"name": "Version", "components": [rect((-520, -344), (220, 24)), {"type": "Text", "content": "", "fontSize": 16, "color": "#fff4d880", "align": "Left"},
                                       {"type": "VersionText"}]},
    # The open guide panel covers the menu and has keys of its own: the arrows stay off it and its close button.
    {"name": "Menu", "active": False, "components": [rect(full=True), {"type": "ButtonNavigation", "excluded": [G, "Canvas/Menu/CloseButton"]}],
     "children": menu + guide_panel},
    {"name": "Loading", "active": False, "components": [rect(full=True), {"type": "Image", "sprite": "pixel", "color": "#000000c0"}], "children": [
      text("Label", (0, 60), (800, 60), "よみこみ中…", "Loading…", 36),
      {"name": "Bar", "components": [rect((0, -20), (640, 36)), {"type": "Image", "sprite": "panel", "imageType": "Sliced"}, {"type": "Slider", "fill": "Canvas/Loading/Bar/Fill"}],
       "children": [{"name": "Fill", "components": [{"type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5], "sizeDelta": [0, -8]},
                                                    {"type": "Image", "sprite": "pixel", "color": "#ffd34a"}]}]},
    ]},
  ]},
])

write("GameOver", "Stage mode's game over: the banner goes, and after 4.5 s the interstitial leads back to the title.", [
  camera("#2a0d18"),
  ads,
  {"name": "Screen", "components": [{"type": "GameOver"}]},
  {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
    text("Heading", (0, 60), (1000, 120), "ゲームオーバー", "GAME OVER", 88, "#ff6a5a"),
    text("Hint", (0, -60), (1000, 50), "骸骨には斬りながら触れよう。", "Touch skeletons only while you strike.", 28, "#c8d0ff"),
  ]},
])

write("GameClear", "Stage mode's clear screen: the star swings twice, then the interstitial leads back to the title.", [
  camera("#1d2340"),
  ads,
  {"name": "Star", "position": [0, 2, 0], "scale": [10, 10, 1], "components": [{"type": "SpriteRenderer", "sprite": "icon_super"}, {"type": "GameClear"}]},
  {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
    text("Heading", (0, -170), (1000, 110), "ステージクリア！", "STAGE CLEAR!", 80, "#ffe08a"),
    text("Hint", (0, -260), (1000, 50), "ドラゴンを倒した！", "You felled the dragon!", 30),
  ]},
])
write("GameOver_Endless", "Endless mode's game over: the run's score, then the ranking board laid over this screen.", [
  camera("#2a0d18"),
  ads,
  {"name": "Screen", "components": [{"type": "GameOver_Endless"},
                                    {"type": "RankingLoader", "setting": {"Type": "Number", "Order": "OrderByDescending", "CustomFormat": ""}}]},
  {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
    text("Heading", (0, 110), (1000, 120), "ゲームオーバー", "GAME OVER", 88, "#ff6a5a"),
    text("ScoreLabel", (0, -10), (600, 50), "このランのスコア", "This run's score", 30, "#c8d0ff"),
    {"name": "RunScore", "components": [rect((0, -80), (600, 80)), {"type": "Text", "content": "0", "fontSize": 64, "color": "#ffe08a"}, {"type": "RunScoreText", "screen": "Screen"}]},
  ]},
])
# The ranking board, laid over the endless game-over screen: the run, this device's record and a name
# to send on the left, the best 30 in a clipped scrolling list on the right. The three row templates
# wait, inactive, under "Templates".
def row_text(name, x, width, align, font=26, color="#fff4d8"):
  return {"name": name, "components": [rect((x, 0), (width, 40)), {"type": "Text", "content": "", "fontSize": font, "color": color, "align": align}]}

def board_row(name, components=(), children=()):
  return {"name": name, "components": [{"type": "RectTransform", "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "sizeDelta": [540, 44]},
                                       {"type": "Image", "sprite": "pixel", "color": "#ffffff14", "raycastTarget": False}, *components],
          "children": list(children)}

B = "BoardCanvas/Panel"
write("Ranking", "The ranking board over Endless mode's game over: the run's score, the device's record, sending under a name, the best 30.", [
  {"name": "Board", "components": [{"type": "RankingSceneManager",
     "scoreLabel": f"{B}/RunScore#Text", "highScoreLabel": f"{B}/Record#Text", "nameInputField": f"{B}/NameInput#InputField",
     "sendScoreButton": f"{B}/SendButton#Button", "closeButton": f"{B}/CloseButton#Button",
     "scrollViewContent": f"{B}/List/Content#RectTransform",
     "rankingNodePrefab": "BoardCanvas/Templates/Row", "readingNodePrefab": "BoardCanvas/Templates/Reading", "notFoundNodePrefab": "BoardCanvas/Templates/NotFound"}]},
  {"name": "BoardCanvas", "components": [{"type": "Canvas", "sortingOrder": 10}], "children": [
    {"name": "Dim", "components": [rect(full=True), {"type": "Image", "sprite": "pixel", "color": "#000000e0"}]},
    {"name": "Panel", "components": [rect((0, -45), (1180, 600)), {"type": "Image", "sprite": "panel", "imageType": "Sliced"}], "children": [
      text("Heading", (0, 250), (1000, 70), "ランキング", "Ranking", 52, "#ffe08a"),
      text("RunLabel", (-300, 190), (480, 40), "今回のスコア", "This run", 28, "#c8d0ff"),
      {"name": "RunScore", "components": [rect((-300, 145), (480, 60)), {"type": "Text", "content": "", "fontSize": 50, "color": "#ffe08a"}]},
      text("RecordLabel", (-300, 88), (480, 40), "あなたの記録", "Your record", 28, "#c8d0ff"),
      {"name": "Record", "components": [rect((-300, 45), (480, 50)), {"type": "Text", "content": "", "fontSize": 40}]},
      text("NameLabel", (-300, -12), (480, 40), "なまえ", "Name", 28, "#c8d0ff"),
      {"name": "NameInput", "components": [rect((-300, -65), (440, 60)), {"type": "Image", "sprite": "panel", "imageType": "Sliced", "color": "#d8d8ff"},
                                            {"type": "InputField", "characterLimit": 16, "fontSize": 30, "color": "#fff4d8",
                                             "placeholder": "なまえを入力", "placeholderColor": "#a0a0c0"},
                                            {"type": "TextLocalizer", "englishText": "Type your name"}]},
      # Sending opens only once the board knows the device's record.
      button("SendButton", (-300, -150), "送信する", "Send", [call("Board#RankingSceneManager", "SendScore")], keys=["Enter"], pads=["South"], size=(300, 64), interactable=False),
      button("CloseButton", (-300, -240), "とじる", "Close", [call("Board#RankingSceneManager", "OnCloseButtonClick")], keys=["Escape"], pads=["East"], size=(240, 56), font=26),
      {"name": "List", "components": [rect((270, -45), (560, 450)), {"type": "Image", "sprite": "pixel", "color": "#00000050"},
                                       {"type": "ScrollList", "content": f"{B}/List/Content#RectTransform"}], "children": [
        {"name": "Content", "components": [{"type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 450]},
                                           {"type": "VerticalLayout", "spacing": 4, "paddingTop": 8}]},
      ]},
    ]},
    {"name": "Templates", "active": False, "components": [rect(full=True)], "children": [
      board_row("Row", [{"type": "RankingNode", "NoText": "BoardCanvas/Templates/Row/No#Text", "NameText": "BoardCanvas/Templates/Row/Name#Text",
                         "ScoreText": "BoardCanvas/Templates/Row/Score#Text"}],
                [row_text("No", -225, 70, "Right", 26, "#ffe08a"), row_text("Name", -10, 330, "Left"), row_text("Score", 195, 130, "Right")]),
      board_row("Reading", children=[text("Label", (0, 0), (520, 40), "読み込み中...", "Loading...", 26, "#c8d0ff")]),
      board_row("NotFound", children=[text("Label", (0, 0), (520, 40), "まだ記録がありません", "No records yet", 26, "#c8d0ff")]),
    ]},
  ]},
])

write("RankingSample", "A test screen for the ranking board: a counter, a button that submits it, and a reset of this device's save file.", [
  camera("#1d2340"),
  ads,
  {"name": "Sample", "components": [{"type": "SampleSceneManager", "minusButton": "Canvas/MinusButton#Button", "plusButton": "Canvas/PlusButton#Button",
                                     "resultButton": "Canvas/ResultButton#Button", "scoreText": "Canvas/Score#Text"},
                                    {"type": "RankingLoader", "setting": {"Type": "Number", "Order": "OrderByDescending", "CustomFormat": ""}}]},
  {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
    text("Heading", (0, 250), (1000, 70), "ランキングのテスト", "Ranking test", 48, "#ffe08a"),
    {"name": "Score", "components": [rect((0, 110), (400, 90)), {"type": "Text", "content": "0", "fontSize": 72, "color": "#ffe08a"}]},
    button("MinusButton", (-260, 110), "－", "-", [call("Sample#SampleSceneManager", "OnMinusButtonPresset")], keys=["Left"], size=(120, 80), font=44),
    button("PlusButton", (260, 110), "＋", "+", [call("Sample#SampleSceneManager", "OnPlusButtonPresset")], keys=["Right"], size=(120, 80), font=44),
    button("ResultButton", (0, -30), "結果を送る", "Submit", [call("Sample#SampleSceneManager", "OnResultButtonPresset")], keys=["Enter"]),
    button("ResetButton", (0, -130), "セーブを消す", "Reset save", [call("Sample#SampleSceneManager", "LocalSaveReset")], size=(300, 56), font=26),
  ]},
])
print("ok")
