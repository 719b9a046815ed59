namespace Tharvel.ContentGen;

/// The pictures of the controller guides, 400×180 each: a computer with its Bluetooth settings,
/// the two controller halves with their sync buttons and lights, and how the game reads a pad.
/// Every word belongs to the captions the game writes under the pictures, so the pictures hold
/// none: list entries are icons and grey lines.
sealed partial class Sprites
{
    const int GuideWidth = 400, GuideHeight = 180;
    const int HalfWidth = 32, HalfHeight = 80;

    enum Os { Mac, Windows }

    enum Side { Left, Right }

    enum Lights { Off, Running }

    /// A row of a device list: whose icon it shows and what stands at its end.
    enum Device { LeftFound, RightFound, LeftPaired, RightPaired, Other }

    readonly record struct Box(int X, int Y, int W, int H)
    {
        public int Right => X + W;
        public int Bottom => Y + H;
        public Box Inset(int d) => new(X + d, Y + d, W - 2 * d, H - 2 * d);
    }

    /// What the settings window on the screen shows.
    sealed record Settings(Os Os)
    {
        public Device[] Paired { get; init; } = [];
        public Device[] Found { get; init; } = [];
        public bool Searching { get; init; }
        /// Windows: the add-device dialog, with its three kinds of device or, once Bluetooth is chosen, what it found.
        public bool Dialog { get; init; }
        public int ChoiceHighlighted { get; init; } = -1;
        /// The pointer: on the sidebar's Bluetooth entry, the add-device tile, a choice, a found or a paired device.
        public string? Pointer { get; init; }
        /// The paired device whose menu is open (disconnect, remove).
        public int MenuOn { get; init; } = -1;
    }

    IEnumerable<Sprite> GuideSprites()
    {
        Func<Picture>[] mac =
        [
            () => ScreenPage(new Settings(Os.Mac) { Pointer = "sidebar" }),
            () => SyncPage(Side.Left),
            () => PairPage(new Settings(Os.Mac) { Found = [Device.LeftFound, Device.Other], Pointer = "found0" }, Side.Left),
            () => SyncPage(Side.Right),
            () => PairPage(new Settings(Os.Mac) { Paired = [Device.LeftPaired], Found = [Device.RightFound], Pointer = "found0" }, Side.Right),
            () => ScreenPage(new Settings(Os.Mac) { Paired = [Device.LeftPaired, Device.RightPaired], MenuOn = 0, Pointer = "menu" }),
        ];
        Func<Picture>[] windows =
        [
            () => ScreenPage(new Settings(Os.Windows) { Pointer = "sidebar" }),
            () => ScreenPage(new Settings(Os.Windows) { Pointer = "add" }),
            () => ScreenPage(new Settings(Os.Windows) { Dialog = true, ChoiceHighlighted = 0, Pointer = "choice0" }),
            () => SyncPage(Side.Left),
            () => PairPage(new Settings(Os.Windows) { Dialog = true, Found = [Device.LeftFound, Device.Other], Pointer = "found0" }, Side.Left),
            () => SyncPage(Side.Right),
            () => PairPage(new Settings(Os.Windows) { Dialog = true, Found = [Device.RightFound], Pointer = "found0" }, Side.Right),
            () => TwoPadsPage(),
            () => MappingPage(),
        ];
        for (var i = 0; i < mac.Length; i++)
            yield return new Sprite($"guide_mac_{i + 1}", mac[i]());
        for (var i = 0; i < windows.Length; i++)
            yield return new Sprite($"guide_win_{i + 1}", windows[i]());
    }

    // --- Pages

    /// A blank page: the night backdrop of the panels inside the game's gold frame.
    Picture GuidePage(Action<Picture> draw)
    {
        var page = new Picture(GuideWidth, GuideHeight);
        for (var y = 0; y < GuideHeight; y++)
            for (var x = 0; x < GuideWidth; x++)
                page[x, y] = Pattern.Dither(palette["sky_night"], palette["sky_violet"], y / (double)GuideHeight * 0.8, x, y);
        draw(page);
        Frame(page);
        return page;
    }

    /// The computer alone, large, in the middle of the page.
    Picture ScreenPage(Settings view) => GuidePage(page => Computer(page, new Box(70, 10, 260, 160), view));

    /// The computer on the left, the controller half being paired on the right, its lights still running.
    Picture PairPage(Settings view, Side side) => GuidePage(page =>
    {
        Computer(page, new Box(12, 10, 260, 160), view);
        page.Draw(ControllerHalf(side, Lights.Running).Scaled(2), 300, 10);
    });

    /// A controller half, large, with its rail magnified beside it: a finger holds the sync button
    /// down while the lights above it run back and forth.
    Picture SyncPage(Side side) => GuidePage(page =>
    {
        var half = ControllerHalf(side, Lights.Running);
        var left = side == Side.Left;
        const int top = 10, railY = 22, railW = 9, railH = 32, zoom = 4;
        int halfX = left ? 70 : 266, railX = left ? HalfWidth - railW : 0;
        page.Draw(half.Scaled(2), halfX, top);
        var syncX = left ? HalfWidth - 3 : 2;   // the sync button's middle column on the half
        Ring(page, halfX + syncX * 2 + 1, top + SyncY * 2 + 1, 6);

        // The rail's middle, four times over, in a gold-edged box joined to where it sits.
        var box = new Box(left ? 200 : 90, 24, railW * zoom + 8, railH * zoom + 8);
        var joinX = halfX + (left ? HalfWidth * 2 : 0);
        page.Line(joinX, top + railY * 2, left ? box.X : box.Right - 1, box.Y, palette["gold_shade"]);
        page.Line(joinX, top + (railY + railH) * 2, left ? box.X : box.Right - 1, box.Bottom - 1, palette["gold_shade"]);
        OutlinedBox(page, box, palette["sky_night"], palette["gold"]);
        page.Draw(half.Crop(railX, railY, railW, railH).Scaled(zoom), box.X + 4, box.Y + 4);
        int zoomedSyncX = box.X + 4 + (syncX - railX) * zoom + 2, zoomedSyncY = box.Y + 4 + (SyncY - railY) * zoom + 2;
        Ring(page, zoomedSyncX, zoomedSyncY, 10);

        // "Back and forth" beside the lights; "hold" is the finger pressing the button.
        DoubleArrow(page, left ? box.Right + 4 : box.X - 6, box.Y + 4 + (LightsY - railY) * zoom, box.Y + 4 + (LightsY + 14 - railY) * zoom, palette["gold"]);
        Finger(page, left ? zoomedSyncX + 6 : zoomedSyncX - 6 - 64, zoomedSyncY - 11, pointsLeft: left);
    });

    /// Windows' device list with both halves, and the two halves side by side: two pads, one each.
    Picture TwoPadsPage() => GuidePage(page =>
    {
        Computer(page, new Box(6, 10, 226, 160), new Settings(Os.Windows) { Paired = [Device.LeftPaired, Device.RightPaired], MenuOn = 1, Pointer = "menu" });
        page.Draw(ControllerHalf(Side.Left, Lights.Off).Scaled(2), 244, 10);   // apart: not one controller but two
        page.Draw(ControllerHalf(Side.Right, Lights.Off).Scaled(2), 324, 10);
    });

    /// Both halves held sideways, each a pad of its own, and what their buttons do in the game: the
    /// bottom face button jumps, the left and right ones strike, the stick turns pages, the small
    /// button pauses. The legend's small diagrams show which button each row means.
    Picture MappingPage() => GuidePage(page =>
    {
        // Turned a quarter so that the rail is on top: the stick then sits left of the four buttons.
        // Held this way the four buttons are round (46, 17) on the left half and (57, 17) on the right;
        // the small minus and plus buttons at (6, 9) and (73, 7).
        (Picture Pad, int X, int Y, int ButtonsX, int SmallX, int SmallY)[] pads =
        [
            (RotatedLeft(ControllerHalf(Side.Left, Lights.Off)).Scaled(2), 28, 14, 46, 6, 9),
            (RotatedRight(ControllerHalf(Side.Right, Lights.Off)).Scaled(2), 28, 100, 57, 73, 9),
        ];
        foreach (var (pad, x, y, buttonsX, smallX, smallY) in pads)
        {
            page.Draw(pad, x, y);
            var (bx, by) = (x + buttonsX * 2 + 1, y + 17 * 2 + 1);
            Ring(page, bx, by + 14, 5);
            Ring(page, bx - 14, by, 5);
            Ring(page, bx + 14, by, 5);
            Ring(page, x + smallX * 2 + 1, y + smallY * 2 + 1, 6);
        }

        const int legendX = 236, iconX = 316;
        (int Y, bool[] Lit, string Icon)[] rows =
        [
            (12, [false, false, true, false], "icon_jump"),     // buttons: up, right, down, left
            (54, [false, true, false, true], "icon_attack"),
        ];
        foreach (var (y, lit, icon) in rows)
        {
            MiniButtons(page, legendX + 14, y + 12, lit);
            Arrowhead(page, legendX + 52, y + 12, 1);
            page.Draw(Outlined(icon, 24, 24), iconX, y);
        }
        // The stick turns the guide's pages; the small button pauses.
        var stick = new Picture(14, 14);
        Stick(stick, 6, 7);
        page.Draw(stick.Scaled(2), legendX, 96);
        Arrowhead(page, legendX + 52, 110, 1);
        Arrowhead(page, iconX + 2, 110, -1);
        Arrowhead(page, iconX + 22, 110, 1);
        page.Fill(legendX, 149, 8, 3, palette["steel_light"]);   // minus and plus
        page.Fill(legendX + 14, 149, 10, 3, palette["steel_light"]);
        page.Fill(legendX + 18, 145, 3, 11, palette["steel_light"]);
        Arrowhead(page, legendX + 52, 150, 1);
        page.Fill(iconX + 6, 142, 4, 16, palette["steel_light"]);
        page.Fill(iconX + 14, 142, 4, 16, palette["steel_light"]);
    });

    /// Four face buttons in a diamond, the ones meant lit in gold: up, right, down, left.
    void MiniButtons(Picture page, int cx, int cy, bool[] lit)
    {
        (int Dx, int Dy)[] places = [(0, -9), (9, 0), (0, 9), (-9, 0)];
        for (var i = 0; i < places.Length; i++)
            Round(page, cx + places[i].Dx, cy + places[i].Dy, 3.6, lit[i] ? palette["gold_shade"] : palette["steel_dark"], lit[i] ? palette["gold"] : palette["steel"]);
    }

    // --- The computer

    /// A monitor on a stand, its screen showing the system's settings window as <paramref name="view"/> says.
    void Computer(Picture page, Box monitor, Settings view)
    {
        var stand = new Picture(page.Width, page.Height);
        int neckX = monitor.X + monitor.W / 2 - 12, footY = monitor.Bottom - 6;
        stand.Fill(neckX, monitor.Bottom - 24, 24, 20, palette["steel"]);
        stand.Fill(neckX - 22, footY, 68, 5, palette["steel"]);
        stand.Fill(neckX - 22, footY, 68, 1, palette["steel_light"]);
        stand.Outline(Outline);
        page.Draw(stand, 0, 0);

        var body = new Box(monitor.X, monitor.Y, monitor.W, monitor.H - 24);
        OutlinedBox(page, body, palette["steel_dark"], palette["steel_dark"]);
        var screen = body.Inset(5);
        for (var y = screen.Y; y < screen.Bottom; y++)
            for (var x = screen.X; x < screen.Right; x++)
                page[x, y] = view.Os == Os.Mac
                    ? Pattern.Dither(palette["sky_plum"], palette["sky_rose"], (y - screen.Y) / (double)screen.H, x, y)
                    : Pattern.Dither(palette["tunic_shade"], palette["tunic"], (y - screen.Y) / (double)screen.H, x, y);

        Box window;
        if (view.Os == Os.Mac)
        {
            // The menu bar along the top of the screen.
            page.Fill(screen.X, screen.Y, screen.W, 5, palette["steel_light"]);
            for (var i = 0; i < 4; i++)
                page.Fill(screen.X + 6 + i * 12, screen.Y + 2, 8, 1, palette["steel_dark"]);
            window = new Box(screen.X + 8, screen.Y + 9, screen.W - 16, screen.H - 12);
        }
        else
        {
            // The taskbar along the bottom, its start button in the middle.
            page.Fill(screen.X, screen.Bottom - 7, screen.W, 7, palette["steel_dark"]);
            var start = screen.X + screen.W / 2 - 3;
            foreach (var (dx, dy) in new[] { (0, 0), (4, 0), (0, 3), (4, 3) })
                page.Fill(start + dx, screen.Bottom - 6 + dy, 3, 2, palette["tunic_light"]);
            window = new Box(screen.X + 8, screen.Y + 5, screen.W - 16, screen.H - 16);
        }
        SettingsWindow(page, window, view);
    }

    const int RowHeight = 11;

    void SettingsWindow(Picture page, Box window, Settings view)
    {
        var mac = view.Os == Os.Mac;
        OutlinedBox(page, window, palette["steel_light"], Outline);
        var inner = window.Inset(1);
        page.Fill(inner.X, inner.Y, inner.W, 7, palette["steel"]);
        if (mac)
            foreach (var (i, colour) in new[] { (0, "red"), (1, "gold"), (2, "grass") })
                page.Fill(inner.X + 3 + i * 5, inner.Y + 2, 3, 3, palette[colour]);
        else
        {
            var x = inner.Right - 22;
            page.Fill(x, inner.Y + 4, 4, 1, palette["steel_dark"]);                     // minimise
            OutlinedBox(page, new Box(x + 8, inner.Y + 2, 4, 4), palette["steel"], palette["steel_dark"]); // maximise
            page.Line(x + 16, inner.Y + 2, x + 19, inner.Y + 5, palette["steel_dark"]);  // close
            page.Line(x + 19, inner.Y + 2, x + 16, inner.Y + 5, palette["steel_dark"]);
        }

        // The sidebar: a few sections, Bluetooth chosen.
        var sidebar = new Box(inner.X, inner.Y + 7, 58, inner.H - 7);
        page.Fill(sidebar.X, sidebar.Y, sidebar.W, sidebar.H, palette["bone"]);
        var bluetoothRow = mac ? 2 : 1;
        (int X, int Y)? pointer = null;
        for (var row = 0; row < 5; row++)
        {
            var y = sidebar.Y + 4 + row * RowHeight;
            var chosen = row == bluetoothRow;
            if (chosen)
            {
                page.Fill(sidebar.X + 2, y - 1, sidebar.W - 4, RowHeight - 1, palette["tunic"]);
                if (view.Pointer == "sidebar") pointer = (sidebar.X + 40, y + 6);
            }
            Badge(page, sidebar.X + 4, y + 1, chosen);
            if (chosen) BluetoothRune(page, sidebar.X + 6, y + 1, palette["steel_light"]);
            TextLine(page, sidebar.X + 14, y + 4, 20 + row * 7 % 16, chosen ? palette["steel_light"] : palette["steel"]);
        }

        // The Bluetooth pane: its heading with the switch, then the lists.
        var pane = new Box(sidebar.Right + 6, inner.Y + 11, inner.Right - sidebar.Right - 10, inner.H - 13);
        Badge(page, pane.X, pane.Y, chosen: true);
        BluetoothRune(page, pane.X + 2, pane.Y, palette["steel_light"]);
        TextLine(page, pane.X + 12, pane.Y + 3, 40, palette["steel_dark"]);
        Switch(page, pane.Right - 16, pane.Y + 1);
        var y0 = pane.Y + 14;
        if (!mac && !view.Dialog && view.Paired.Length == 0)
        {
            // The add-device tile.
            var tile = new Box(pane.X, y0, pane.W, 16);
            OutlinedBox(page, tile, palette["bone"], palette["steel"]);
            Plus(page, tile.X + 8, tile.Y + 8, palette["tunic_shade"]);
            TextLine(page, tile.X + 16, tile.Y + 7, 34, palette["steel_dark"]);
            OutlinedBox(page, new Box(tile.Right - 30, tile.Y + 4, 26, 8), palette["tunic"], palette["tunic_shade"]);
            if (view.Pointer == "add") pointer = (tile.Right - 18, tile.Y + 9);
            y0 = tile.Bottom + 6;
        }
        if (view.Paired.Length > 0 || mac)
        {
            TextLine(page, pane.X, y0, 26, palette["steel"]);
            y0 += 5;
            for (var i = 0; i < view.Paired.Length; i++)
            {
                var end = DeviceRow(page, new Box(pane.X, y0 + i * RowHeight, pane.W, RowHeight), view.Paired[i], view.Os);
                if (i == view.MenuOn)
                {
                    var menu = new Box(end.X - 36, y0 + (i + 1) * RowHeight - 2, 44, 24);
                    OutlinedBox(page, menu, palette["steel_light"], Outline);
                    page.Fill(menu.X + 2, menu.Y + 2, menu.W - 4, 9, palette["tunic"]);
                    TextLine(page, menu.X + 5, menu.Y + 6, 30, palette["steel_light"]);
                    TextLine(page, menu.X + 5, menu.Y + 16, 22, palette["steel_dark"]);
                    if (view.Pointer == "menu") pointer = (menu.X + 30, menu.Y + 7);
                }
            }
            y0 += Math.Max(1, view.Paired.Length) * RowHeight + 6;
        }
        if (mac)
        {
            // Nearby devices: what is in pairing mode shows up here with a button to connect.
            TextLine(page, pane.X, y0, 32, palette["steel"]);
            Spinner(page, pane.X + 38, y0);
            y0 += 5;
            for (var i = 0; i < view.Found.Length; i++)
            {
                var end = DeviceRow(page, new Box(pane.X, y0 + i * RowHeight, pane.W, RowHeight), view.Found[i], view.Os);
                if (view.Pointer == $"found{i}") pointer = (end.X + end.W / 2, end.Y + 4);
            }
        }
        if (view.Dialog)
            pointer = AddDeviceDialog(page, window, view) ?? pointer;
        if (pointer is var (px, py))
            Pointer(page, px, py);
    }

    /// Windows' add-device dialog over the settings: three kinds of device, Bluetooth first; once
    /// Bluetooth is chosen, the devices it finds. Returns where the pointer goes, if on the dialog.
    (int X, int Y)? AddDeviceDialog(Picture page, Box window, Settings view)
    {
        var dialog = new Box(window.X + 34, window.Y + 16, window.W - 68, window.H - 26);
        for (var y = window.Y + 1; y < window.Bottom - 1; y++)
            for (var x = window.X + 1; x < window.Right - 1; x++)
                if ((x + y) % 2 == 0) page[x, y] = palette["steel"];   // the settings dimmed behind it
        OutlinedBox(page, dialog, palette["steel_light"], Outline);
        TextLine(page, dialog.X + 6, dialog.Y + 6, 44, palette["steel_dark"]);
        TextLine(page, dialog.X + 6, dialog.Y + 11, 70, palette["steel"]);
        (int X, int Y)? pointer = null;
        var y0 = dialog.Y + 18;
        if (view.Found.Length == 0)
        {
            for (var i = 0; i < 3; i++)
            {
                var row = new Box(dialog.X + 4, y0 + i * 16, dialog.W - 8, 14);
                OutlinedBox(page, row, i == view.ChoiceHighlighted ? palette["tunic_light"] : palette["bone"], i == view.ChoiceHighlighted ? palette["tunic"] : palette["steel"]);
                if (i == 0)
                {
                    Badge(page, row.X + 3, row.Y + 2, chosen: true);
                    BluetoothRune(page, row.X + 5, row.Y + 2, palette["steel_light"]);
                }
                else if (i == 1)
                    OutlinedBox(page, new Box(row.X + 3, row.Y + 3, 9, 7), palette["tunic"], palette["steel_dark"]);   // a display
                else
                    Plus(page, row.X + 7, row.Y + 7, palette["steel_dark"]);
                TextLine(page, row.X + 16, row.Y + 5, 30 - i * 4, palette["steel_dark"]);
                TextLine(page, row.X + 16, row.Y + 9, 48, palette["steel"]);
                if (view.Pointer == $"choice{i}") pointer = (row.X + 40, row.Y + 8);
            }
        }
        else
        {
            Spinner(page, dialog.X + 6, y0);
            y0 += 6;
            for (var i = 0; i < view.Found.Length; i++)
            {
                var row = new Box(dialog.X + 4, y0 + i * 14, dialog.W - 8, 13);
                if (i == 0) OutlinedBox(page, row, palette["tunic_light"], palette["tunic"]);
                DeviceRow(page, row with { Y = row.Y + 1 }, view.Found[i], Os.Windows, withButton: false);
                if (view.Pointer == $"found{i}") pointer = (row.X + 34, row.Y + 7);
            }
        }
        return pointer;
    }

    /// A device in a list: its icon, its name as a grey line, and at the end a connect button
    /// (found) or a green "connected" dot (paired). Returns the box of what stands at the end.
    Box DeviceRow(Picture page, Box row, Device device, Os os, bool withButton = true)
    {
        var icon = device switch
        {
            Device.LeftFound or Device.LeftPaired => palette["tunic"],
            Device.RightFound or Device.RightPaired => palette["red"],
            _ => palette["steel"],
        };
        if (device == Device.Other)
            OutlinedBox(page, new Box(row.X + 2, row.Y + 2, 7, 6), icon, palette["steel_dark"]);   // somebody's headphones, say
        else
            MiniHalf(page, row.X + 3, row.Y + 1, icon, device is Device.LeftFound or Device.LeftPaired);
        TextLine(page, row.X + 12, row.Y + 5, device == Device.Other ? 22 : 32, palette["steel_dark"]);
        var end = new Box(row.Right - 24, row.Y + 1, 22, 8);
        if (device is Device.LeftPaired or Device.RightPaired)
        {
            page.Fill(row.X + 48, row.Y + 4, 3, 3, palette["grass"]);
            TextLine(page, row.X + 53, row.Y + 5, 14, palette["grass_dark"]);
            end = new Box(row.Right - 12, row.Y + 1, 10, 8);
            for (var i = 0; i < 3; i++) page.Fill(end.X + 2 + i * 3, end.Y + 4, 1, 1, palette["steel_dark"]);   // the "…" menu
        }
        else if (withButton && device != Device.Other || os == Os.Mac && withButton)
        {
            OutlinedBox(page, end, device == Device.Other ? palette["bone"] : palette["tunic"], palette["tunic_shade"]);
            TextLine(page, end.X + 4, end.Y + 4, 14, device == Device.Other ? palette["steel_dark"] : palette["steel_light"]);
        }
        return end;
    }

    // --- The controller halves

    /// A controller half seen from the front, 32×80: the left half blue with its stick above four
    /// arrow buttons, the right half red with four face buttons above its stick; each has on its
    /// inner edge the rail with the two shoulder buttons, four small lights and the sync button.
    Picture ControllerHalf(Side side, Lights lights)
    {
        var left = side == Side.Left;
        const int bodyW = HalfWidth - 5, radius = 12;
        Rgba main = palette[left ? "tunic" : "red"], shade = palette[left ? "tunic_shade" : "red_shade"], lit = palette[left ? "tunic_light" : "sky_rose"];
        // Drawn as the left half (rounded outer side on the left, rail on the right) and mirrored for the right.
        var half = new Picture(HalfWidth, HalfHeight);
        for (var y = 0; y < HalfHeight; y++)
            for (var x = 0; x < bodyW; x++)
                if (InRoundedRect(x, y, bodyW + radius, HalfHeight, radius))
                    half[x, y] = x < 3 || y > HalfHeight - 4 ? shade : y < 3 ? lit : main;
        var rail = new Picture(HalfWidth, HalfHeight);
        rail.Fill(bodyW, 4, 4, HalfHeight - 8, palette["steel_dark"]);
        rail.Fill(bodyW + 1, 8, 3, 12, palette["steel"]);                 // the shoulder buttons of the rail
        rail.Fill(bodyW + 1, HalfHeight - 20, 3, 12, palette["steel"]);
        half.Draw(rail, 0, 0);
        half.Outline(Outline);
        half.Fill(bodyW, 4, 1, HalfHeight - 8, Outline);

        for (var i = 0; i < 4; i++)
        {
            var on = lights == Lights.Running ? (i == 0 ? palette["grass_light"] : i == 1 ? palette["grass"] : palette["grass_dark"]) : palette["grass_dark"];
            half.Fill(bodyW + 2, LightsY + i * 4, 2, 2, on);
        }
        half.Fill(bodyW + 1, SyncY - 1, 3, 3, palette["steel_light"]);
        half[bodyW + 3, SyncY + 1] = palette["steel"];

        int stickY = left ? 22 : 46, buttonsY = left ? 46 : 22;
        Stick(half, 14, stickY);
        foreach (var (dx, dy) in new[] { (0, -7), (7, 0), (0, 7), (-7, 0) })
            Round(half, 14 + dx, buttonsY + dy, 2.6, palette["steel_dark"], palette["steel"]);
        // The small buttons: minus on the left half, plus on the right; capture and home below.
        half.Fill(20, 6, 5, 1, Outline);
        if (!left) half.Fill(22, 4, 1, 5, Outline);
        if (left) half.Fill(18, 63, 4, 4, palette["steel_dark"]);
        else Round(half, 20, 65, 2.5, palette["steel_dark"], palette["steel"]);
        return left ? half : Mirrored(half);
    }

    /// The rows of the four lights on the rail (2 pixels each, 4 apart) and of the sync button below them.
    const int LightsY = 24, SyncY = 42;

    static Picture Mirrored(Picture p)
    {
        var m = new Picture(p.Width, p.Height);
        m.Draw(p, 0, 0, flipX: true);
        return m;
    }

    /// A quarter turn clockwise: the right half held sideways, its rail on top.
    static Picture RotatedRight(Picture p)
    {
        var r = new Picture(p.Height, p.Width);
        for (var y = 0; y < p.Height; y++)
            for (var x = 0; x < p.Width; x++)
                r[p.Height - 1 - y, x] = p[x, y];
        return r;
    }

    /// A quarter turn anticlockwise: the left half held sideways, its rail on top.
    static Picture RotatedLeft(Picture p)
    {
        var r = new Picture(p.Height, p.Width);
        for (var y = 0; y < p.Height; y++)
            for (var x = 0; x < p.Width; x++)
                r[y, p.Width - 1 - x] = p[x, y];
        return r;
    }

    void Stick(Picture p, int cx, int cy)
    {
        Round(p, cx, cy, 6, Outline, Outline);
        Round(p, cx, cy, 5, palette["steel_dark"], palette["steel_dark"]);
        Round(p, cx, cy - 1, 3.5, palette["steel"], palette["steel_light"]);
    }

    /// A filled round button with a lit upper half.
    static void Round(Picture p, double cx, double cy, double r, Rgba body, Rgba top)
    {
        for (var y = (int)(cy - r - 1); y <= cy + r + 1; y++)
            for (var x = (int)(cx - r - 1); x <= cx + r + 1; x++)
                if (Distance(x, y, cx + 0.5, cy + 0.5) <= r)
                    p[x, y] = y < cy ? top : body;
    }

    /// A tiny half in a device list, 5×9, rounded on its outer side.
    void MiniHalf(Picture page, int x, int y, Rgba colour, bool left)
    {
        for (var dy = 0; dy < 9; dy++)
            for (var dx = 0; dx < 5; dx++)
            {
                var outer = left ? dx : 4 - dx;
                if ((dy is 0 or 8) && outer == 0) continue;
                page[x + dx, y + dy] = outer == 4 ? palette["steel_dark"] : colour;
            }
    }

    // --- Small signs

    /// The Bluetooth rune, 5×9, in a badge at (x, y) drawn by <see cref="Badge"/>.
    static void BluetoothRune(Picture page, int x, int y, Rgba c)
    {
        page.Line(x + 2, y + 1, x + 2, y + 7, c);
        page.Line(x + 2, y + 1, x + 4, y + 3, c);
        page.Line(x + 4, y + 3, x, y + 6, c);
        page.Line(x + 2, y + 7, x + 4, y + 5, c);
        page.Line(x + 4, y + 5, x, y + 2, c);
    }

    /// A round-cornered square 9×9 that holds a section's icon: blue when chosen, grey otherwise.
    void Badge(Picture page, int x, int y, bool chosen)
    {
        for (var dy = 0; dy < 9; dy++)
            for (var dx = 0; dx < 9; dx++)
                if (InRoundedRect(dx, dy, 9, 9, 2))
                    page[x + dx, y + dy] = chosen ? palette["tunic_shade"] : palette["steel"];
    }

    /// The on switch: a green pill with its knob to the right.
    void Switch(Picture page, int x, int y)
    {
        for (var dy = 0; dy < 7; dy++)
            for (var dx = 0; dx < 14; dx++)
                if (InRoundedRect(dx, dy, 14, 7, 3))
                    page[x + dx, y + dy] = palette["grass"];
        Round(page, x + 10, y + 3, 2.2, palette["steel_light"], palette["steel_light"]);
    }

    /// A grey line standing for a word or two of the system's own text.
    static void TextLine(Picture page, int x, int y, int length, Rgba c) => page.Fill(x, y, length, 2, c);

    static void Plus(Picture page, int cx, int cy, Rgba c)
    {
        page.Fill(cx - 3, cy - 1, 7, 2, c);
        page.Fill(cx - 1, cy - 3, 2, 7, c);
    }

    /// The busy sign of a list still searching: three dots, the first bright.
    void Spinner(Picture page, int x, int y)
    {
        for (var i = 0; i < 3; i++)
            page.Fill(x + i * 3, y, 2, 2, i == 0 ? palette["tunic"] : palette["steel"]);
    }

    static void OutlinedBox(Picture page, Box box, Rgba fill, Rgba edge)
    {
        page.Fill(box.X, box.Y, box.W, box.H, fill);
        page.Fill(box.X, box.Y, box.W, 1, edge);
        page.Fill(box.X, box.Bottom - 1, box.W, 1, edge);
        page.Fill(box.X, box.Y, 1, box.H, edge);
        page.Fill(box.Right - 1, box.Y, 1, box.H, edge);
    }

    /// The mouse pointer, its tip at (x, y).
    void Pointer(Picture page, int x, int y)
    {
        string[] shape = ["#", "##", "#w#", "#ww#", "#www#", "#wwww#", "#wwwww#", "#ww####", "#w#w#", "## #w#", "#  ##"];
        for (var dy = 0; dy < shape.Length; dy++)
            for (var dx = 0; dx < shape[dy].Length; dx++)
                if (shape[dy][dx] != ' ')
                    page[x + dx, y + dy] = shape[dy][dx] == '#' ? Outline : palette["steel_light"];
    }

    /// A finger pressing sideways, 64×22, its tip at the left (or right) end.
    void Finger(Picture page, int x, int y, bool pointsLeft)
    {
        var finger = new Picture(32, 11);
        for (var dy = 0; dy < 11; dy++)
            for (var dx = 0; dx < 32; dx++)
                if (InRoundedRect(dx, dy, 40, 11, 5))
                    finger[dx, dy] = dy > 7 ? palette["skin_shade"] : palette["skin"];
        finger.Fill(1, 2, 5, 5, palette["bone"]);   // the nail
        finger.Fill(20, 2, 1, 6, palette["skin_shade"]);
        finger.Outline(Outline);
        page.Draw(finger.Scaled(2), x, y, flipX: !pointsLeft);
    }

    /// A gold arrow pointing up and down along x, from y0 to y1: the lights running back and forth.
    static void DoubleArrow(Picture page, int x, int y0, int y1, Rgba c)
    {
        page.Fill(x, y0, 2, y1 - y0, c);
        for (var i = 0; i < 4; i++)
        {
            page.Fill(x - i, y0 + i, 2 + 2 * i, 1, c);
            page.Fill(x - i, y1 - i, 2 + 2 * i, 1, c);
        }
    }

    /// A filled triangle pointing left (-1) or right (1), 8 high, its tip at (x, y).
    void Arrowhead(Picture page, int x, int y, int direction)
    {
        for (var i = 0; i < 8; i++)
            page.Fill(direction < 0 ? x + i : x - i, y - i / 2 - 1, 1, i + 2 - i % 2, palette["steel_light"]);
    }

    /// A gold ring around a button that the page points at.
    void Ring(Picture page, int cx, int cy, int r)
    {
        for (var y = cy - r - 1; y <= cy + r + 1; y++)
            for (var x = cx - r - 1; x <= cx + r + 1; x++)
            {
                var d = Distance(x, y, cx + 0.5, cy + 0.5);
                if (d > r - 1.2 && d <= r) page[x, y] = palette["gold"];
            }
    }
}
