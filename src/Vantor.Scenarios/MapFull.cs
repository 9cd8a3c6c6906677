/*
 * Holds the large map as a single text constant, with no logic of its own. HashMatch.MapTextOf
 * returns it for every map name except "duel", and HashMatch.Build passes it to MapText.Parse with
 * a cell size of 64, so 160 cells span 10240 units a side. The parse yields the grid and fills a
 * marker list, which Build leaves unread: it takes its start cells from fractions of the grid's
 * width and height, then searches outward for walkable ground. An edit to the terrain can
 * therefore shift where units start and where their move orders lead, and with that the state hash
 * of a "full" run.
 */
namespace Vantor.Scenarios;

/// <summary>
/// The 5v5 map, 160 x 160 cells: team 0 bottom left, team 1 top right, the river on the diagonal between.
/// Drawn by tools/mapgen/mapfull.py; the two halves are each other's half turn about the centre.
/// </summary>
public static class MapFull
{
    /// <summary>
    /// The closing quotes' indentation is stripped from each line, so a line indented less breaks
    /// the build. Coordinates in the @ lines are column then row, counted from 0 at the top left. A
    /// half turn takes (x, y) to (159 - x, 159 - y): core 0 at 20 139 gives core 1 at 139 20. It
    /// also swaps routes 0 and 2, so tower 0 0 1 at 13 48 pairs with tower 1 2 1 at 146 111; move
    /// both together. Each way line starts on its spawn line's cell and ends on the other side's
    /// core cell.
    /// </summary>
    public const string Text = """
        XXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXX
        XTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTT.........................................X
        XTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTT.........................................X
        XTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTT.........................................X
        XTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTT.........................................X
        XTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTT.........................................X
        XTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTT.........................................X
        XTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTT.........................................X
        XTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTT.........................................X
        XTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTT............................................X
        XTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTT..............................................X
        XTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTT..............................................X
        XTTTTTTTTTTTTTTTTT..............oo.................................ooo...............................oo........................................................X
        XTTTTTTTTTTTTTTT...............................................................................................................................................X
        XTTTTTTTTTTTTTT................................................................................................................................................X
        XTTTTTTTTTTTTT.................................................................................................................................................X
        XTTTTTTTTTTTT..........z.......................................................................................................................................X
        XTTTTTTTTTTTT.........zyz.....................................ggg................................ggg...........................................................X
        XTTTTTTTTTTT.........zyxyz..........................oo........ggg.........oo.....................ggg...........................................................X
        XTTTTTTTTTTT........zyx~xyzTTTTTTTTTTTT.....TTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTT...TTTTTTTTTTTTTTTTTT...TTTTTTT.........................................X
        XTTTTTTTTTTT.......zyx~~~xyzTTTTTTTTTTT.....TTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTT111TTTTTTTTTTTTTTTTTT...TTTTTTT.........................................X
        XTTTTTTTTTTT......zyx~~~~~xyzTTTTTTTTTT.....ggTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTT222TTTTTTTTTTTTTTTTTT...TTTTTTT.........................................X
        XTTTTTTTTTTT.....zyx~~~~~~~xyzTTTTTTTTT.....TTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTT333TTTTTTTTTTTTTTTTTT...TTTTTTT.........................................X
        XTTTTTTTTTTT....zyx~~~~~~~~~xyzTTTTTTTT.....TTTTT#############TTTTTTTTTTTTTTTTTTT###############TTTTTTTTTTTT...TTTTTTT.........................................X
        XTTTTTTTTTTT.....zyx~~~~~~~~~xyz.............TTTT#############TTTTTTTTTTTTTTTTTTT###############TTTTTTTTTToT...TTTTTTT.........................................X
        XTTTTTTTTTTT......zyx~~~~~~~~~xyz............TTTT#########t###TTTTTTTTTTTTTTTTTTT###t###########TTTTTTTTTTT....................................................X
        XTTTTTTTTTTT.......zyx~~~~~~~~~xyz............TTT#############TTTTTToT...TTTTTTTT###############TTTTTTT........................................................X
        XTTTTTTTTTTT.......Tzyx~~~~~~~~~xyzTTTT.......123#############TTTTTTT.....TTTTTTT###############321............................................................X
        XTTTTTTTTTTT.......TTzyx~~~~~~~~~xyzTToT......123#############321.............123###############321ggg.........................................................X
        XTTTTTTTTTTT.......TTTzyx~~~~~~~~~xyzTTTTTTT..123#############321.............123###############321ggg....T....................................................X
        XTTTTTTTTTTT.......TTTTzyx~~~~~~~~~xyzTTTTTTTTTTT#############321.............123######t########TTTTTTTTTTTT...TTTTTTT.........................................X
        XTTTTTTTTTTT.......TTTTTzyx~~~~~~~~~xyzTTTTTTTTTT###t#########TTTTTTT.....TTTTTTT###########t###TTTTTTT...TTTTTTTTTTTT.........................................X
        XTTTTTTTTTTT.......TTTTTTzyx~~~~~~~~~xyzTTTTTTTTT#############TTTTTTTT...TTTTTTTT###############TTTTTTT...TTTTTTTTTTTT.........................................X
        XTTTTTTTTTTT.......TTTTTTTzyx~~~~~~~~~xyzTTTTTTTT#############TTTTTTT.....TTTTTTT###############TTTTTT....TTTTTTTTTTTT.........................................X
        XTTTTTTTTTTTo......TTTTTTTTzyx~~~~~~~~~xyzTTTTTTTTTTTT333TTTTTTTTTTTT....gggTTTTTTTTTTTTTTTTTTTTTTTTTT...TTTTTTTTTTTTT.........................................X
        XTTTTTTTTTTTo......TTTTTTTTTzyx~~~~~~~~~xyzTTTTTTTTTTT222TTTTTTTTTTT.....gggTTTTTTTTTTTTTTTTTTTTTTTTT....TTTTTTTTTTTTT.........................................X
        XTTTTTTTTTTT.......TTTTTTTTTTzyx~~~~~~~~~xyzTTTTTTTTTT111TTTTTTTTTTT...T....TTTTTTTTTTTTTTTTTTTTTTTTT...TTTTTTTTTTTTTT.........................................X
        XTTTTTTTTTTT.......TTT...oTTTTzyx~~~~~~~~~xyzTTTTTTTTT...TTTTTTTTTT....TT....TTTTTTTTTTTTTTTTTTTTTTT....TTTTTTTTTTTTT..........................................X
        XTTTTTTTTTTT................gg.zyx~~~~~~~~~xyzTTTTTTTT...TTTTTTTTTT...TTTT....TTTTTTTTTTTTTTTTTTTTTT...TTTTTTTTTTTTT...........................................X
        XTTTTTTTTTTT....................zyx~~~~~~~~~xyzTTTTTTT...TTTTTTTTT....TTTT.....TTTTTTTTTTTTTTTTTTTT....TTTTTTTTTTTT............................................X
        XTTTTTTTTTTT.....................zyx~~~~~~~~~xyzTTzzzzzzzzzzzTTTTT...TTTTTT.....TTTTTTTTTTTTTTTTTTT...TTTTTTTTTTTT.............................................X
        XTTTTTTTTTTT................111...zyx~~~~~~~~~xyzzyyyyyyyyyyyzzTT....TTTTTTT....TTTTTTTTTTTTTTTTTT....TTTTTTTTTTT..............................................X
        XTTTTTTTTTTT................222..TTzyx~~~~~~~~~xyyxxxxxxxxxxxyyzz...TTTTTTTTT....TTTTTTTTTTTTTTTTT...TTTTTTTTTTT...........TTTT.....TTTTTTTTT..........TTTTTTTTX
        XTTTTTTTTTTT.......TTT...TTT333TTTTTzyx~~~~~~~~~xxx~~~~~~~~~xxxyzz..TTTTTTTTTT....TTTTTTTTTTTTTTT....TTTTTTTTTT...........TTTTT.....TTTTTTTTT..........TTTTTTTTX
        XTTTTTTTTTTT.......TTTTT#############zyx~~~~~~~~~~~~~~~~~~~~~~xxyyzTTTTTTTTTTTT....TTTTTTTTTTTTTT...TTTTTTTTTTggg........TTTTTT.....TTTTTTTTT..........TTTTTTTTX
        XTTTTTTTTTTT.......TTTTT#############Tzyx~~~~~~~~~~~~~~~~~~~~~~~xyyzTTTTTTTTTTTT....TTTTTTTTTTTT....TTTTTTTTT.ggg.......TTTTTTT.....TTTTTTTTT.........TTTTTTTTTX
        XTTTTTTTTTTT......oTTTTT#############TTzyx~~~~~~~~~~~~~~~~~~~~~~~xyzzTTTTTTTTTTT.....TTTTTTTTT.....TTTTTTTTT...........TTTTTTTT.....TTTTTTTTT.........TTTTTTTTTX
        XTTTTTTTTTTT......oTTTTT###t#########TTTzyx~~~~~~~~~~~~~~~~~~~~~~~xyzTTTTTTTTTT...gg..TTTTTT.......TTTTTTTT...........TTTTTTTTT.....TTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.........123#############TTTTzyx~~~~~~~~xxxxxxx~~~~~~~xxyzTTTTTTTT.........TTT.......TTTTTTTTT...........TTTTTTTTTT.....TTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.........123#############TTTTzyx~~~~~~xxyyyyyyyxx~~~~~~xyzTTTTTTT.....T............TTTTTTTTTT..........oTTTTTTTTTTT.....TTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.........123#############TTTzyxx~~~~~xxyzzzzzzzyxx~~~~~xxyzTTTTT....TTTT.........TTTTTTTTTTT..........o..TTTTTTTTTT.....TTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTT#########t###TTTzyx~~~~~~xyzz.....zzyx~~~~~~xyzTTT.....TTTTTT......TTTTTTTTTTTT...............TTTTTTTTT.....TTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTT#############TTTzyx~~~~~xyzz.......zzyx~~~~~xyzTT.....TTTTTTTT....TTTTTTTTTTTT...........T.....TTTTTTTT.g...TTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTT#############TTTzyx~~~~~xyz.........zyx~~~~~xyzT.....TTTTTTTTTT....TTTTTTTTTT...........TTT.....TTTTTTT.g...TTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTT#############TTTzyx~~~~~xyz.........zyx~~~~~xyz.....TTTTTTTTTTT....TTTTTTTTT...........TTTTT.....TTTTTT.....TTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTTT333TTTTTTTTzyx~~~~~xyz.........zyx~~~~~xyz....TTTTTTTTTTTTT....TTTTTTT...........TTTTTTT.....TTTTT.....TTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.....gggTTTTTTTTT222TTTTTTTTzyx~~~~~xyz.........zyx~~~~~xyz..TTTTTTTTTTTTTTTT...TTTTTT...........TTTTTTTTT.....TTTT.....TTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.....gggTTTTTTTTT111TTTTTTTTzyx~~~~~xyz.........zyx~~~~~xyz.TTTTTTTTTTTTTTTTT....TTTT...........TTTTTTTTTTT.....TTT.....TTTTTTTTT......oTTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTTT...TTTTTTTTzyx~~~~~xyzz.......zzyx~~~~~xyzTTTTTTTTTTTTTTTTTTT....TT.ggg.......TTTTTTTTTTTTT.....TT.....TTTTTTTTT......oTTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTTT...TTTTTTTTzyx~~~~~~xyzz.....zzyx~~~~~~xyzTTTTTTTTTTTTTTTTTTT....T..ggg......TTTTTTTTTTTTTTT.....T.....TTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.....................ggg...Tzyxx~~~~~xxyzzzzzzzyxx~~~~~xxyzTTTTTTTTTTTTTTTTTTTT..............TTTTTTTTTTTTTTTTT..........TTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.....................ggg....Tzyx~~~~~~xxyyyyyyyxx~~~~~~xyzTTTTTTTTTTTTTTTTTTTTTT............TTTTTTTTTTTTTTTTTTT.........TTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.............................zyxx~~~~~~~xxxxxxx~~~~~~~~xyzTTTTTTTTTTTTTTTTTTTTTT..........oTTTTTTTTTTTTTTTTTTTTT........TTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT..............................zyx~~~~~~~~~~~~~~~~~~~~~~~xyzTTTTTTTTTTTTTTTTTTTT..........oTTTTTTTTTTTTTTTTTTTTTT.......o.TTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT........................oo....zzyx~~~~~~~~~~~~~~~~~~~~~~~xyzTTTTTTTTTTTTTTTTTT...........TTTTTTTTTTTTTTTTTTTTTTT.........TTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTTTTTTTTTTTT.....zyyx~~~~~~~~~~~~~~~~~~~~~~~xyzTTTTTTTTTTTTTTTT...........TTTTT###########TTTTTTTT........................TTTTTTTTTTTX
        XTTTTTTTTTTTo......TTTTTTTTTTTTTTTTTTTT.....zyyxx~~~~~~~~~~~~~~~~~~~~~~xyzTTTTTTTTTTTTTT...........TTTTTT###########TTTTTTT.................ggg.....TTTTTTTTTTTX
        XTTTTTTTTTTTo......TTTTTTTTTTTTTTTTTTTTT.....zzyxxx~~~~~~~~~xxx~~~~~~~~~xyzTTTTTTTTTTTT............TTTTTT#######t###TTTTT...................ggg.....TTTTTTTTTTTX
        XTTTTTTTTTTTo......TTTTTTTTTTTTTTTTTTTTTT.....zzyyxxxxxxxxxxxyyx~~~~~~~~~xyzTTTTTTTTTT..............TTTTT###########TTTT............................TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTTTTTTTTTTTTTTTTo.....zzyyyyyyyyyyyzzyx~~~~~~~~~xyzTTTTTTTT.................TTT###########321gg...TT......................TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTT#############TTTTTTTT.......zzzzzzzzzzz..zyx~~~~~~~~~xyzTTTTTT...........TTT....123###########321gg..TTTTTTTTTTTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTT#############TTTTTTTT.....................zyx~~~~~~~~~xyzTTTT...........TTTTT...123###########321..TTTTTTTTTTTTTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTT#########t###TTTTTTggg.....................zyx~~~~~~~~~xyzTT...........TTTTTTT..123###########TTTTTTTTTTTTTTTTTTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTT#############TTTTTTggg......................zyx~~~~~~~~~xyz...........TTTTTTT....TT##t########TTTTTTTTTTTTTTTTTTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTT#############TTTT...........................Tzyx~~~~~~~~~xyz.........TTTTTTTT...TTT###########TTTTTTTTTTTTTTTTTTTTTTTTTo......TTTTTTTTTTTX
        XTTTTTTTTTTT.......123#############321...........TTTTTTTTTTTTTTTT...zyx~~~~~~~~~xyz.......TTTTTTTTT...TTT###########TTTTTTTTTTTTTTTTTTTTTTTTTo......TTTTTTTTTTTX
        XTTTTTTTTTTT.......123#############321......TT...TTTTTTTTTTTTTTT.....zyx~~~~~~~~~xyz.....TTTTTTTTTT...TTTTTTT333TTTTTTTTTTTTTTTTTTTTTTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......123#############321...TTTTT....TTTTTTTTTTTT........zyx~~~~~~~~~xyz...TTTTTTTTTT....TTTTTTT222TTTTTTTTTTTTT#############TTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTT#############TTTTTTTTTTTT...TTTTTTTTTTT..gg......zyx~~~~~~~~~xyz.T...TTTTTTT...TTTTTTTT111TTTTTTTTTTTTT#############TTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTT###t#########TTTTTTTTTTTT....TTTTTTTT....ggTT.....zyx~~~~~~~~~xyzT....TTTTT....TTTTTTTT...TTTTTTTTTTTTT#############TTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTT#############TTTTTTTTTTTTT...TTTTTTTT....TTTTT....Tzyx~~~~~~~~~xyz.....TTgg....TTTTTTTT....TTTTTTTTTTTT#########t###TTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTT#############TTTTTTTTTTTTT111TTTTTTTT...TTTTTTT...T.zyx~~~~~~~~~xyz......gg..TTTTTTTTTTT...TTTTTTTTTTTT#############TTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTT#############TTTTTTTTTTTTT222TTTTTTT....TTTTTTTTTT...zyx~~~~~~~~~xyz........TTTTTTTTTTTT....TTTTT...123#############321.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTTTTTTTTTTTTTTTTTTTTTT333TTTTTTT...TTTTTTTTTT.....zyx~~~~~~~~~xyz.....TTTTTTTTTTTTTTT...TT......123#############321.......TTTTTTTTTTTX
        XTTTTTTTTTTT......oTTTTTTTTTTTTTTTTTTTTTTTTT###########TTT...TTTTTTTTT.......zyx~~~~~~~~~xyz...TTTTTTTTTTTTTTTT...........123#############321.......TTTTTTTTTTTX
        XTTTTTTTTTTT......oTTTTTTTTTTTTTTTTTTTTTTTTT###########TTT...TTTTTTTT.........zyx~~~~~~~~~xyzT...........................TTTT#############TTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTTTTTTTTTTTTTTTTTT########t##TT....TTTTTTT...........zyx~~~~~~~~~xyz......................gggTTTTTT#############TTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTTTTTTTTTTTTTTTTTT###########321..TTTTTTT...........TTzyx~~~~~~~~~xyz.....................gggTTTTTT###t#########TTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTTTTTTTTTTTTT..123###########321...TTTTT...........TTTTzyx~~~~~~~~~xyz.....................TTTTTTTT#############TTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTTTTTTTTTTT..gg123###########321....TTT...........TTTTTTzyx~~~~~~~~~xyz..zzzzzzzzzzz.......TTTTTTTT#############TTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT......................TT...gg123###########TTT.................TTTTTTTTzyx~~~~~~~~~xyzzyyyyyyyyyyyzz.....oTTTTTTTTTTTTTTTTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT............................TTTT###########TTTTT..............TTTTTTTTTTzyx~~~~~~~~~xyyxxxxxxxxxxxyyzz.....TTTTTTTTTTTTTTTTTTTTTT......oTTTTTTTTTTTX
        XTTTTTTTTTTT.....ggg...................TTTTT###t#######TTTTTT............TTTTTTTTTTTTzyx~~~~~~~~~xxx~~~~~~~~~xxxyzz.....TTTTTTTTTTTTTTTTTTTTT......oTTTTTTTTTTTX
        XTTTTTTTTTTT.....ggg.................TTTTTTT###########TTTTTT...........TTTTTTTTTTTTTTzyx~~~~~~~~~~~~~~~~~~~~~~xxyyz.....TTTTTTTTTTTTTTTTTTTT......oTTTTTTTTTTTX
        XTTTTTTTTTTT........................TTTTTTTT###########TTTTT...........TTTTTTTTTTTTTTTTzyx~~~~~~~~~~~~~~~~~~~~~~~xyyz.....TTTTTTTTTTTTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTT.........TTTTTTTTTTTTTTTTTTTTTTT...........TTTTTTTTTTTTTTTTTTzyx~~~~~~~~~~~~~~~~~~~~~~~xyzz....oo........................TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTT.o.......TTTTTTTTTTTTTTTTTTTTTTo..........TTTTTTTTTTTTTTTTTTTTzyx~~~~~~~~~~~~~~~~~~~~~~~xyz..............................TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTT........TTTTTTTTTTTTTTTTTTTTTo..........TTTTTTTTTTTTTTTTTTTTTTzyx~~~~~~~~xxxxxxx~~~~~~~xxyz.............................TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTT.........TTTTTTTTTTTTTTTTTTT............TTTTTTTTTTTTTTTTTTTTTTzyx~~~~~~xxyyyyyyyxx~~~~~~xyzT....ggg.....................TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTT..........TTTTTTTTTTTTTTTTT..............TTTTTTTTTTTTTTTTTTTTzyxx~~~~~xxyzzzzzzzyxx~~~~~xxyzT...ggg.....................TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTT.....T.....TTTTTTTTTTTTTTT......ggg..T....TTTTTTTTTTTTTTTTTTTzyx~~~~~~xyzz.....zzyx~~~~~~xyzTTTTTTTT...TTTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTTo......TTTTTTTTT.....TT.....TTTTTTTTTTTTT.......ggg.TT....TTTTTTTTTTTTTTTTTTTzyx~~~~~xyzz.......zzyx~~~~~xyzTTTTTTTT...TTTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTTo......TTTTTTTTT.....TTT.....TTTTTTTTTTT...........TTTT....TTTTTTTTTTTTTTTTT.zyx~~~~~xyz.........zyx~~~~~xyzTTTTTTTT111TTTTTTTTTggg.....TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTT.....TTTT.....TTTTTTTTT...........TTTTTT...TTTTTTTTTTTTTTTT..zyx~~~~~xyz.........zyx~~~~~xyzTTTTTTTT222TTTTTTTTTggg.....TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTT.....TTTTT.....TTTTTTT...........TTTTTTT....TTTTTTTTTTTTT....zyx~~~~~xyz.........zyx~~~~~xyzTTTTTTTT333TTTTTTTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTT.....TTTTTT.....TTTTT...........TTTTTTTTT....TTTTTTTTTTT.....zyx~~~~~xyz.........zyx~~~~~xyzTTT#############TTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTT...g.TTTTTTT.....TTT...........TTTTTTTTTT....TTTTTTTTTT.....Tzyx~~~~~xyz.........zyx~~~~~xyzTTT#############TTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTT...g.TTTTTTTT.....T...........TTTTTTTTTTTT....TTTTTTTT.....TTzyx~~~~~xyzz.......zzyx~~~~~xyzTTT#############TTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTT.....TTTTTTTTT...............TTTTTTTTTTTT......TTTTTT.....TTTzyx~~~~~~xyzz.....zzyx~~~~~~xyzTTT###t#########TTTTT.......TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTT.....TTTTTTTTTT..o..........TTTTTTTTTTT.........TTTT....TTTTTzyxx~~~~~xxyzzzzzzzyxx~~~~~xxyzTTT#############321.........TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTT.....TTTTTTTTTTTo..........TTTTTTTTTT............T.....TTTTTTTzyx~~~~~~xxyyyyyyyxx~~~~~~xyzTTTT#############321.........TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTT.....TTTTTTTTTT...........TTTTTTTTT.......TTT.........TTTTTTTTzyxx~~~~~~~xxxxxxx~~~~~~~~xyzTTTT#############321.........TTTTTTTTTTTX
        XTTTTTTTTTTT.......TTTTTTTTT.....TTTTTTTTT...........TTTTTTTT.......TTTTTT..gg...TTTTTTTTTTzyx~~~~~~~~~~~~~~~~~~~~~~~xyzTTT#########t###TTTTTo......TTTTTTTTTTTX
        XTTTTTTTTT.........TTTTTTTTT.....TTTTTTTT...........TTTTTTTTT.....TTTTTTTTT.....TTTTTTTTTTTzzyx~~~~~~~~~~~~~~~~~~~~~~~xyzTT#############TTTTTo......TTTTTTTTTTTX
        XTTTTTTTTT.........TTTTTTTTT.....TTTTTTT.......ggg.TTTTTTTTT....TTTTTTTTTTTT....TTTTTTTTTTTTzyyx~~~~~~~~~~~~~~~~~~~~~~~xyzT#############TTTTT.......TTTTTTTTTTTX
        XTTTTTTTT..........TTTTTTTTT.....TTTTTT........gggTTTTTTTTTT...TTTTTTTTTTTTTT....TTTTTTTTTTTTzyyxx~~~~~~~~~~~~~~~~~~~~~~xyz#############TTTTT.......TTTTTTTTTTTX
        XTTTTTTTT..........TTTTTTTTT.....TTTTT...........TTTTTTTTTT....TTTTTTTTTTTTTTT....TTTTTTTTTT..zzyxxx~~~~~~~~~xxx~~~~~~~~~xyzTTTTT333TTT...TTT.......TTTTTTTTTTTX
        XTTTTTTTT..........TTTTTTTTT.....TTTT...........TTTTTTTTTTT...TTTTTTTTTTTTTTTTT....TTTTTTTTT...zzyyxxxxxxxxxxxyyx~~~~~~~~~xyzTT..222................TTTTTTTTTTTX
        X..............................................TTTTTTTTTTT....TTTTTTTTTTTTTTTTTT....TTTTTTT....TTzzyyyyyyyyyyyzzyx~~~~~~~~~xyz...111................TTTTTTTTTTTX
        X.............................................TTTTTTTTTTTT...TTTTTTTTTTTTTTTTTTT.....TTTTTT...TTTTTzzzzzzzzzzzTTzyx~~~~~~~~~xyz.....................TTTTTTTTTTTX
        X............................................TTTTTTTTTTTT....TTTTTTTTTTTTTTTTTTTT.....TTTT....TTTTTTTTT...TTTTTTTzyx~~~~~~~~~xyz....................TTTTTTTTTTTX
        X...........................................TTTTTTTTTTTTT...TTTTTTTTTTTTTTTTTTTTTT....TTTT...TTTTTTTTTT...TTTTTTTTzyx~~~~~~~~~xyz.gg................TTTTTTTTTTTX
        X..........................................TTTTTTTTTTTTT....TTTTTTTTTTTTTTTTTTTTTTT....TT....TTTTTTTTTT...TTTTTTTTTzyx~~~~~~~~~xyzTTTTo...TTT.......TTTTTTTTTTTX
        X.........................................TTTTTTTTTTTTTT...TTTTTTTTTTTTTTTTTTTTTTTTT....T...TTTTTTTTTTT111TTTTTTTTTTzyx~~~~~~~~~xyzTTTTTTTTTT.......TTTTTTTTTTTX
        X.........................................TTTTTTTTTTTTT....TTTTTTTTTTTTTTTTTTTTTTTTTggg.....TTTTTTTTTTT222TTTTTTTTTTTzyx~~~~~~~~~xyzTTTTTTTTT......oTTTTTTTTTTTX
        X.........................................TTTTTTTTTTTTT...TTTTTTTTTTTTTTTTTTTTTTTTTTggg....TTTTTTTTTTTT333TTTTTTTTTTTTzyx~~~~~~~~~xyzTTTTTTTT......oTTTTTTTTTTTX
        X.........................................TTTTTTTTTTTT....TTTTTT###############TTTTTTT.....TTTTTTT#############TTTTTTTTzyx~~~~~~~~~xyzTTTTTTT.......TTTTTTTTTTTX
        X.........................................TTTTTTTTTTTT...TTTTTTT###############TTTTTTTT...TTTTTTTT#############TTTTTTTTTzyx~~~~~~~~~xyzTTTTTT.......TTTTTTTTTTTX
        X.........................................TTTTTTTTTTTT...TTTTTTT###t###########TTTTTTT.....TTTTTTT#########t###TTTTTTTTTTzyx~~~~~~~~~xyzTTTTT.......TTTTTTTTTTTX
        X.........................................TTTTTTT...TTTTTTTTTTTT########t######321.............123#############TTTTTTTTTTTzyx~~~~~~~~~xyzTTTT.......TTTTTTTTTTTX
        X....................................................T....ggg123###############321.............123#############321..TTTTTTTzyx~~~~~~~~~xyzTTT.......TTTTTTTTTTTX
        X.........................................................ggg123###############321.............123#############321......ToTTzyx~~~~~~~~~xyzTT.......TTTTTTTTTTTX
        X............................................................123###############TTTTTTT.....TTTTTTT#############321.......TTTTzyx~~~~~~~~~xyzT.......TTTTTTTTTTTX
        X........................................................TTTTTTT###############TTTTTTTT...ToTTTTTT#############TTT............zyx~~~~~~~~~xyz.......TTTTTTTTTTTX
        X....................................................TTTTTTTTTTT###########t###TTTTTTTTTTTTTTTTTTT###t#########TTTT............zyx~~~~~~~~~xyz......TTTTTTTTTTTX
        X.........................................TTTTTTT...ToTTTTTTTTTT###############TTTTTTTTTTTTTTTTTTT#############TTTT.............zyx~~~~~~~~~xyz.....TTTTTTTTTTTX
        X.........................................TTTTTTT...TTTTTTTTTTTT###############TTTTTTTTTTTTTTTTTTT#############TTTTT.....TTTTTTTTzyx~~~~~~~~~xyz....TTTTTTTTTTTX
        X.........................................TTTTTTT...TTTTTTTTTTTTTTTTTT333TTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTT.....TTTTTTTTTzyx~~~~~~~xyz.....TTTTTTTTTTTX
        X.........................................TTTTTTT...TTTTTTTTTTTTTTTTTT222TTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTgg.....TTTTTTTTTTzyx~~~~~xyz......TTTTTTTTTTTX
        X.........................................TTTTTTT...TTTTTTTTTTTTTTTTTT111TTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTT.....TTTTTTTTTTTzyx~~~xyz.......TTTTTTTTTTTX
        X.........................................TTTTTTT...TTTTTTTTTTTTTTTTTT...TTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTT.....TTTTTTTTTTTTzyx~xyz........TTTTTTTTTTTX
        X...........................................................ggg.....................oo.........ggg........oo..........................zyxyz.........TTTTTTTTTTTX
        X...........................................................ggg................................ggg.....................................zyz.........TTTTTTTTTTTTX
        X.......................................................................................................................................z..........TTTTTTTTTTTTX
        X.................................................................................................................................................TTTTTTTTTTTTTX
        X................................................................................................................................................TTTTTTTTTTTTTTX
        X...............................................................................................................................................TTTTTTTTTTTTTTTX
        X........................................................oo...............................ooo.................................oo..............TTTTTTTTTTTTTTTTTX
        X..............................................TTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTX
        X..............................................TTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTX
        X............................................TTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTX
        X.........................................TTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTX
        X.........................................TTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTX
        X.........................................TTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTX
        X.........................................TTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTX
        X.........................................TTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTX
        X.........................................TTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTX
        X.........................................TTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTX
        X.........................................TTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTTX
        XXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXXX
        @ fountain 0 9 150
        @ core 0 20 139
        @ t4 0 21 130
        @ t4 0 29 138
        @ tower 0 0 1 13 48
        @ tower 0 0 2 13 85
        @ tower 0 0 3 13 116
        @ spawn 0 0 15 124
        @ way 0 0 15 124 15 19 19 15 139 15 139 20
        @ tower 0 1 1 67 94
        @ tower 0 1 2 53 108
        @ tower 0 1 3 37 124
        @ spawn 0 1 31 128
        @ way 0 1 31 128 128 31 139 20
        @ tower 0 2 1 111 146
        @ tower 0 2 2 75 146
        @ tower 0 2 3 43 146
        @ spawn 0 2 35 144
        @ way 0 2 35 144 140 144 144 140 144 20 139 20
        @ fountain 1 150 9
        @ core 1 139 20
        @ t4 1 138 29
        @ t4 1 130 21
        @ tower 1 0 1 48 13
        @ tower 1 0 2 84 13
        @ tower 1 0 3 116 13
        @ spawn 1 0 124 15
        @ way 1 0 124 15 19 15 15 19 15 139 20 139
        @ tower 1 1 1 92 65
        @ tower 1 1 2 106 51
        @ tower 1 1 3 122 35
        @ spawn 1 1 128 31
        @ way 1 1 128 31 31 128 20 139
        @ tower 1 2 1 146 111
        @ tower 1 2 2 146 74
        @ tower 1 2 3 146 43
        @ spawn 1 2 144 35
        @ way 1 2 144 35 144 140 140 144 20 144 20 139
        @ camp 0 small 30 92
        @ camp 1 small 129 67
        @ camp 0 medium 46 72
        @ camp 1 medium 113 87
        @ camp 0 large 23 40
        @ camp 1 large 136 119
        @ camp 0 small 50 132
        @ camp 1 small 109 27
        @ camp 0 medium 88 130
        @ camp 1 medium 71 29
        @ camp 0 large 118 134
        @ camp 1 large 41 25
        @ shop -1 34 96
        @ shop -1 125 63
        @ camp -1 golem_lava 55 55
        @ camp -1 golem_moss 104 104
        """;
}
