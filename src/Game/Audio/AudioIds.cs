// Generated from the sound project's names: every id is the 32-bit FNV-1 hash of the lower-cased name.
// Regenerate rather than edit by hand.

namespace Game.Audio;

/// <summary>
/// Gives code compile-time numbers for the sound project's named objects, with one nested class for
/// each kind: events, banks, busses, auxiliary busses, output devices and switches. Beside its
/// constants each of these tables has an All list with the same ids and their names, for going from
/// name to id or back at run time; the switches nest deeper, with a group id and a list of that
/// group's values. Nothing here changes at run time or needs an order of calls. Every id is a bare
/// uint, so the compiler can't tell an event from a bank or a bus: only the table it was taken from
/// shows its kind.
/// </summary>
public static class AudioIds
{
    /// <summary>The sound events.</summary>
    public static class EVENTS
    {
        /// <summary>
        /// This id is above int.MaxValue (2147483647), as many of the hashes are, so the ids need
        /// uint; an unchecked cast to int would turn this one negative. Being a const, the number
        /// is copied into the code that uses it, and an assembly built against an older value keeps
        /// that value until it is rebuilt.
        /// </summary>
        public const uint MUSIC_OFF = 2899509660U;
        public const uint MUSIC_ON = 2795543126U;
        public const uint PLAY_CS_INTRO = 3995473039U;
        /// <summary>
        /// The 30S is hashed like the rest of the name. Any change of a letter, digit or underscore
        /// in the sound project gives a different id, and the number compiled in here would then no
        /// longer match.
        /// </summary>
        public const uint PLAY_MUS_30S_LOOP_STEREO = 3933803002U;
        public const uint PLAY_MX_ENDGAME = 2056244009U;
        public const uint PLAY_MX_LEVEL_ONE = 2785213175U;
        public const uint PLAY_MX_LEVEL_TUTORIAL = 466129339U;
        public const uint PLAY_MX_MAIN_MENU = 3890162007U;
        public const uint PLAY_SFX_AMB_FOREST_01 = 1686275708U;
        public const uint PLAY_SFX_AMB_TELEPORT = 1708227096U;
        public const uint PLAY_SFX_GP_ALARM = 3399073145U;
        public const uint PLAY_SFX_GP_CHAR_COLLECT = 3859155881U;
        public const uint PLAY_SFX_GP_CHAR_FS = 2727149224U;
        /// <summary>
        /// The spelling is part of the id: a respelled name hashes to another number, so this name
        /// can change only together with the one in the sound project.
        /// </summary>
        public const uint PLAY_SFX_GP_CHAR_GEHIT = 3431419384U;
        public const uint PLAY_SFX_GP_CHAR_SKILL_ARC = 4050307653U;
        public const uint PLAY_SFX_GP_CHAR_SKILL_DASH = 2304511027U;
        public const uint PLAY_SFX_GP_COLLECT_BOX = 4100766582U;
        public const uint PLAY_SFX_GP_COLLECT_CHEST = 2265581218U;
        public const uint PLAY_SFX_GP_COLLECT_ITEMS = 1830962469U;
        public const uint PLAY_SFX_GP_DELIVERY = 1755578770U;
        public const uint PLAY_SFX_GP_DOOR_OPEN = 895189313U;
        public const uint PLAY_SFX_GP_INVENTORY_CLOSE = 4143782351U;
        public const uint PLAY_SFX_GP_INVENTORY_OPEN = 1987478281U;
        public const uint PLAY_SFX_GP_LEVER_IN = 2338444936U;
        public const uint PLAY_SFX_GP_LEVER_OUT = 168487951U;
        public const uint PLAY_SFX_GP_MONSTER_CICLOP_DAMAGE = 1954495541U;
        public const uint PLAY_SFX_GP_MONSTER_CICLOP_FS = 4268212351U;
        public const uint PLAY_SFX_GP_MONSTER_CICLOP_HIT = 107056961U;
        public const uint PLAY_SFX_GP_MONSTER_CICLOP_SPOT = 1106819174U;
        public const uint PLAY_SFX_GP_SWITCH_IN = 4039119616U;
        public const uint PLAY_SFX_GP_SWITCH_OUT = 90440775U;
        public const uint PLAY_SFX_GP_TIMER_30S = 2853489840U;
        /// <summary>
        /// A hash can fall anywhere in the 32-bit range, so this seven-digit id is as valid as a
        /// ten-digit one. The size of a number says nothing about its event, and neighbouring
        /// events don't have neighbouring ids.
        /// </summary>
        public const uint PLAY_SFX_GP_TIMER_ENDING = 5975873U;
        public const uint PLAY_SFX_GP_TIMER_START = 3077363196U;
        public const uint PLAY_SFX_GP_WHOOSH_OUT = 4188151609U;
        public const uint PLAY_SFX_UI_BUTTON_SELL = 2399001826U;
        public const uint PLAY_SFX_UI_BUTTON_UPGRADE = 2474136234U;
        public const uint PLAY_SFX_UI_COLLECT_ITEM = 1364108535U;
        public const uint PLAY_SFX_UI_EXIT = 3438528795U;
        public const uint PLAY_SFX_UI_ITEM_UPGRADE = 3435398815U;
        public const uint PLAY_SFX_UI_LEVELUP = 1470969348U;
        public const uint PLAY_SFX_UI_MAP_SELECT_REGION = 3119058041U;
        public const uint PLAY_SFX_UI_MAP_ZOOM_OUT = 2896529062U;
        public const uint PLAY_SFX_UI_MERGE_ACTIVATE = 785101439U;
        public const uint PLAY_SFX_UI_MERGE_DOUBLETAP = 1357666586U;
        public const uint PLAY_SFX_UI_MERGE_HATCH = 1941290566U;
        public const uint PLAY_SFX_UI_MERGE_ITEM = 927567665U;
        public const uint PLAY_SFX_UI_MERGE_PUT = 1458046759U;
        public const uint PLAY_SFX_UI_MERGE_SELECT = 2293971772U;
        public const uint PLAY_SFX_UI_MERGE_SELECT_BLOCK = 2858456226U;
        public const uint PLAY_SFX_UI_NORMAL_CLICK = 2311326615U;
        public const uint PLAY_SFX_UI_RAID = 633613319U;
        public const uint PLAY_SFX_UI_SELECT = 2484137795U;
        public const uint PLAY_SFX_UI_TOGGLE = 974170171U;
        public const uint PLAY_SFX_UI_TUTORIAL_POP_IN = 74433153U;
        public const uint PLAY_SFX_UI_TUTORIAL_POP_OUT = 2448086144U;
        public const uint PLAY_SFX_UI_UNLOCK = 2845598043U;
        /// <summary>
        /// Off and on are two separate events, here as in the MUSIC and SOUND pairs, not one event
        /// with a flag, so a caller has to choose between two ids.
        /// </summary>
        public const uint SFX_OFF = 429466468U;
        public const uint SFX_ON = 3963402814U;
        public const uint SOUND_OFF = 3128129320U;
        public const uint SOUND_ON = 1763832882U;
        /// <summary>
        /// Stopping is an event of its own, with a number that can't be worked out from the PLAY
        /// id. Ten PLAY events have such a partner in this table; others, such as
        /// PLAY_SFX_GP_TIMER_30S, have none, so look for the STOP constant before relying on it.
        /// </summary>
        public const uint STOP_CS_INTRO = 1742208605U;
        public const uint STOP_MUS_30S_LOOP_STEREO = 349610320U;
        public const uint STOP_MX_ENDGAME = 1281773619U;
        public const uint STOP_MX_LEVEL_ONE = 2903410449U;
        public const uint STOP_MX_LEVEL_TUTORIAL = 2688609817U;
        public const uint STOP_MX_MAIN_MENU = 289148149U;
        public const uint STOP_SFX_AMB_FOREST_01 = 665897710U;
        public const uint STOP_SFX_AMB_TELEPORT = 1874128530U;
        public const uint STOP_SFX_GP_ALARM = 161591911U;
        public const uint STOP_SFX_GP_CHAR_COLLECT = 3328870495U;

        /// <summary>Every name of the table with its id, in the sound project's order.</summary>
        public static readonly IReadOnlyList<(string Name, uint Id)> All =
        [
            ("MUSIC_OFF", MUSIC_OFF),
            ("MUSIC_ON", MUSIC_ON),
            ("PLAY_CS_INTRO", PLAY_CS_INTRO),
            ("PLAY_MUS_30S_LOOP_STEREO", PLAY_MUS_30S_LOOP_STEREO),
            ("PLAY_MX_ENDGAME", PLAY_MX_ENDGAME),
            ("PLAY_MX_LEVEL_ONE", PLAY_MX_LEVEL_ONE),
            ("PLAY_MX_LEVEL_TUTORIAL", PLAY_MX_LEVEL_TUTORIAL),
            ("PLAY_MX_MAIN_MENU", PLAY_MX_MAIN_MENU),
            ("PLAY_SFX_AMB_FOREST_01", PLAY_SFX_AMB_FOREST_01),
            ("PLAY_SFX_AMB_TELEPORT", PLAY_SFX_AMB_TELEPORT),
            ("PLAY_SFX_GP_ALARM", PLAY_SFX_GP_ALARM),
            ("PLAY_SFX_GP_CHAR_COLLECT", PLAY_SFX_GP_CHAR_COLLECT),
            ("PLAY_SFX_GP_CHAR_FS", PLAY_SFX_GP_CHAR_FS),
            ("PLAY_SFX_GP_CHAR_GEHIT", PLAY_SFX_GP_CHAR_GEHIT),
            ("PLAY_SFX_GP_CHAR_SKILL_ARC", PLAY_SFX_GP_CHAR_SKILL_ARC),
            ("PLAY_SFX_GP_CHAR_SKILL_DASH", PLAY_SFX_GP_CHAR_SKILL_DASH),
            ("PLAY_SFX_GP_COLLECT_BOX", PLAY_SFX_GP_COLLECT_BOX),
            ("PLAY_SFX_GP_COLLECT_CHEST", PLAY_SFX_GP_COLLECT_CHEST),
            ("PLAY_SFX_GP_COLLECT_ITEMS", PLAY_SFX_GP_COLLECT_ITEMS),
            ("PLAY_SFX_GP_DELIVERY", PLAY_SFX_GP_DELIVERY),
            ("PLAY_SFX_GP_DOOR_OPEN", PLAY_SFX_GP_DOOR_OPEN),
            ("PLAY_SFX_GP_INVENTORY_CLOSE", PLAY_SFX_GP_INVENTORY_CLOSE),
            ("PLAY_SFX_GP_INVENTORY_OPEN", PLAY_SFX_GP_INVENTORY_OPEN),
            ("PLAY_SFX_GP_LEVER_IN", PLAY_SFX_GP_LEVER_IN),
            ("PLAY_SFX_GP_LEVER_OUT", PLAY_SFX_GP_LEVER_OUT),
            ("PLAY_SFX_GP_MONSTER_CICLOP_DAMAGE", PLAY_SFX_GP_MONSTER_CICLOP_DAMAGE),
            ("PLAY_SFX_GP_MONSTER_CICLOP_FS", PLAY_SFX_GP_MONSTER_CICLOP_FS),
            ("PLAY_SFX_GP_MONSTER_CICLOP_HIT", PLAY_SFX_GP_MONSTER_CICLOP_HIT),
            ("PLAY_SFX_GP_MONSTER_CICLOP_SPOT", PLAY_SFX_GP_MONSTER_CICLOP_SPOT),
            ("PLAY_SFX_GP_SWITCH_IN", PLAY_SFX_GP_SWITCH_IN),
            ("PLAY_SFX_GP_SWITCH_OUT", PLAY_SFX_GP_SWITCH_OUT),
            ("PLAY_SFX_GP_TIMER_30S", PLAY_SFX_GP_TIMER_30S),
            ("PLAY_SFX_GP_TIMER_ENDING", PLAY_SFX_GP_TIMER_ENDING),
            ("PLAY_SFX_GP_TIMER_START", PLAY_SFX_GP_TIMER_START),
            ("PLAY_SFX_GP_WHOOSH_OUT", PLAY_SFX_GP_WHOOSH_OUT),
            ("PLAY_SFX_UI_BUTTON_SELL", PLAY_SFX_UI_BUTTON_SELL),
            ("PLAY_SFX_UI_BUTTON_UPGRADE", PLAY_SFX_UI_BUTTON_UPGRADE),
            ("PLAY_SFX_UI_COLLECT_ITEM", PLAY_SFX_UI_COLLECT_ITEM),
            ("PLAY_SFX_UI_EXIT", PLAY_SFX_UI_EXIT),
            ("PLAY_SFX_UI_ITEM_UPGRADE", PLAY_SFX_UI_ITEM_UPGRADE),
            ("PLAY_SFX_UI_LEVELUP", PLAY_SFX_UI_LEVELUP),
            ("PLAY_SFX_UI_MAP_SELECT_REGION", PLAY_SFX_UI_MAP_SELECT_REGION),
            ("PLAY_SFX_UI_MAP_ZOOM_OUT", PLAY_SFX_UI_MAP_ZOOM_OUT),
            ("PLAY_SFX_UI_MERGE_ACTIVATE", PLAY_SFX_UI_MERGE_ACTIVATE),
            ("PLAY_SFX_UI_MERGE_DOUBLETAP", PLAY_SFX_UI_MERGE_DOUBLETAP),
            ("PLAY_SFX_UI_MERGE_HATCH", PLAY_SFX_UI_MERGE_HATCH),
            ("PLAY_SFX_UI_MERGE_ITEM", PLAY_SFX_UI_MERGE_ITEM),
            ("PLAY_SFX_UI_MERGE_PUT", PLAY_SFX_UI_MERGE_PUT),
            ("PLAY_SFX_UI_MERGE_SELECT", PLAY_SFX_UI_MERGE_SELECT),
            ("PLAY_SFX_UI_MERGE_SELECT_BLOCK", PLAY_SFX_UI_MERGE_SELECT_BLOCK),
            ("PLAY_SFX_UI_NORMAL_CLICK", PLAY_SFX_UI_NORMAL_CLICK),
            ("PLAY_SFX_UI_RAID", PLAY_SFX_UI_RAID),
            ("PLAY_SFX_UI_SELECT", PLAY_SFX_UI_SELECT),
            ("PLAY_SFX_UI_TOGGLE", PLAY_SFX_UI_TOGGLE),
            ("PLAY_SFX_UI_TUTORIAL_POP_IN", PLAY_SFX_UI_TUTORIAL_POP_IN),
            ("PLAY_SFX_UI_TUTORIAL_POP_OUT", PLAY_SFX_UI_TUTORIAL_POP_OUT),
            ("PLAY_SFX_UI_UNLOCK", PLAY_SFX_UI_UNLOCK),
            ("SFX_OFF", SFX_OFF),
            ("SFX_ON", SFX_ON),
            ("SOUND_OFF", SOUND_OFF),
            ("SOUND_ON", SOUND_ON),
            ("STOP_CS_INTRO", STOP_CS_INTRO),
            ("STOP_MUS_30S_LOOP_STEREO", STOP_MUS_30S_LOOP_STEREO),
            ("STOP_MX_ENDGAME", STOP_MX_ENDGAME),
            ("STOP_MX_LEVEL_ONE", STOP_MX_LEVEL_ONE),
            ("STOP_MX_LEVEL_TUTORIAL", STOP_MX_LEVEL_TUTORIAL),
            ("STOP_MX_MAIN_MENU", STOP_MX_MAIN_MENU),
            ("STOP_SFX_AMB_FOREST_01", STOP_SFX_AMB_FOREST_01),
            ("STOP_SFX_AMB_TELEPORT", STOP_SFX_AMB_TELEPORT),
            ("STOP_SFX_GP_ALARM", STOP_SFX_GP_ALARM),
            ("STOP_SFX_GP_CHAR_COLLECT", STOP_SFX_GP_CHAR_COLLECT),
        ];
    }

    /// <summary>The sound banks.</summary>
    public static class BANKS
    {
        /// <summary>
        /// The hashed text is the bare bank name in lower case, init, without a path or a file
        /// extension.
        /// </summary>
        public const uint INIT = 1355168291U;
        public const uint SB_CUTSCENES = 3826780776U;
        public const uint SB_MUSIC = 779753582U;
        public const uint SB_SFX_AMB = 471743807U;
        public const uint SB_SFX_GAMEPLAY = 4286135673U;
        public const uint SB_SFX_UI = 2689055695U;
        public const uint SYSTEM_CONTROL = 3166364060U;

        /// <summary>Every name of the table with its id, in the sound project's order.</summary>
        public static readonly IReadOnlyList<(string Name, uint Id)> All =
        [
            ("INIT", INIT),
            ("SB_CUTSCENES", SB_CUTSCENES),
            ("SB_MUSIC", SB_MUSIC),
            ("SB_SFX_AMB", SB_SFX_AMB),
            ("SB_SFX_GAMEPLAY", SB_SFX_GAMEPLAY),
            ("SB_SFX_UI", SB_SFX_UI),
            ("SYSTEM_CONTROL", SYSTEM_CONTROL),
        ];
    }

    /// <summary>The mixing busses.</summary>
    public static class BUSSES
    {
        public const uint AMB = 1117531639U;
        public const uint MASTER_AUDIO_BUS = 2392784291U;
        public const uint MUSIC_MASTER = 3595451983U;
        public const uint SFX_MASTER = 3205032327U;
        /// <summary>
        /// The shortest name shows how an id is made. FNV-1 starts at 2166136261 and, for each
        /// character, multiplies by 16777619, keeps the low 32 bits and then XORs in the character.
        /// For "ui" the first product is 84696351, and XOR with u (117) gives 84696426; the second
        /// product is 1551306206, and XOR with i (105) gives 1551306167, the value here. Hashing
        /// the upper-case name would give another number.
        /// </summary>
        public const uint UI = 1551306167U;
        public const uint VO_MASTER = 303617989U;

        /// <summary>Every name of the table with its id, in the sound project's order.</summary>
        public static readonly IReadOnlyList<(string Name, uint Id)> All =
        [
            ("AMB", AMB),
            ("MASTER_AUDIO_BUS", MASTER_AUDIO_BUS),
            ("MUSIC_MASTER", MUSIC_MASTER),
            ("SFX_MASTER", SFX_MASTER),
            ("UI", UI),
            ("VO_MASTER", VO_MASTER),
        ];
    }

    /// <summary>The auxiliary busses.</summary>
    public static class AUX_BUSSES
    {
        /// <summary>
        /// A table of one entry still has its All list, so code can walk it in the same way as the
        /// longer ones.
        /// </summary>
        public const uint SFX_AUX = 482064773U;

        /// <summary>Every name of the table with its id, in the sound project's order.</summary>
        public static readonly IReadOnlyList<(string Name, uint Id)> All =
        [
            ("SFX_AUX", SFX_AUX),
        ];
    }

    /// <summary>The output devices.</summary>
    public static class AUDIO_DEVICES
    {
        public const uint NO_OUTPUT = 2317455096U;
        /// <summary>
        /// Only the name itself is hashed, not the table it stands in, so the same name in two
        /// tables would have the same number.
        /// </summary>
        public const uint SYSTEM = 3859886410U;

        /// <summary>Every name of the table with its id, in the sound project's order.</summary>
        public static readonly IReadOnlyList<(string Name, uint Id)> All =
        [
            ("NO_OUTPUT", NO_OUTPUT),
            ("SYSTEM", SYSTEM),
        ];
    }

    /// <summary>The switch groups and their values.</summary>
    public static class SWITCHES
    {
        /// <summary>
        /// Selecting a switch value involves two ids, the group's and the value's, so this class
        /// keeps them together: GROUP is the group, and SWITCH holds the values that belong to it.
        /// </summary>
        public static class CHAR_FS
        {
            /// <summary>
            /// Hash of "char_fs", the name of the enclosing class, and not of the word group. The
            /// All list below covers the values only, so code that walks it has to take the group
            /// id from here.
            /// </summary>
            public const uint GROUP = 3440370937U;

            public static class SWITCH
            {
                public const uint FS_CONCRETE = 1019125130U;
                public const uint FS_GRASS = 83925039U;
                public const uint FS_STONE = 834223070U;
                public const uint FS_WATER = 4065426480U;
                public const uint FS_WOOD = 3616930680U;
                /// <summary>
                /// FNV-1 works from left to right, so a name that extends another goes on from the
                /// shorter one's hash. This id starts from FS_WOOD, 3616930680, and takes in p, l,
                /// a and t: 3642416536, 1565185572, 13572813 and finally 319238339. The two numbers
                /// still look unrelated, so a shared prefix can't be recognised from the ids.
                /// </summary>
                public const uint FS_WOODPLAT = 319238339U;

                /// <summary>
                /// Each entry repeats a constant by hand-written name and value, so a constant left
                /// out of the list still compiles but is not found by walking it. The names are in
                /// upper case and must be lowered before hashing to arrive at the id beside them.
                /// Using a constant such as FS_GRASS doesn't cause this list to be built, because
                /// its number is already compiled into the caller.
                /// </summary>
                public static readonly IReadOnlyList<(string Name, uint Id)> All =
                [
                    ("FS_CONCRETE", FS_CONCRETE),
                    ("FS_GRASS", FS_GRASS),
                    ("FS_STONE", FS_STONE),
                    ("FS_WATER", FS_WATER),
                    ("FS_WOOD", FS_WOOD),
                    ("FS_WOODPLAT", FS_WOODPLAT),
                ];
            }
        }
    }
}
