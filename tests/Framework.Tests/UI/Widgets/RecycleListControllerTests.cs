/*
 * Drives the single-template and multi-template list controllers through a script VM and checks
 * which rows get data, how many cells are made and what remains after destruction. The constructor
 * loads Lua helpers that count creations and deletions and log the index of each SetData call.
 * Single wires up a controller and starts it from Lua, after which tests refresh or scroll and
 * read the log with Calls. Reading empties the log, so an assertion sees just the calls made since
 * the previous read.
 */
using System.Numerics;
using Engine.Core;
using Engine.Packages.RecycleList;
using Engine.UI;

namespace Framework.Tests.UI.Widgets;

/// <summary>
/// The recycling-list controllers driven from Lua, on a 300 x 200 list of 50-unit rows: item tables
/// record every "SetData" and "Delete" they get.
/// </summary>
public class RecycleListControllerTests : WidgetTest
{
    /// <summary>
    /// The args table given to InitRecycleList reaches makeItem, which copies its kind into the
    /// item. takeCalls returns the logged indices as separate values and starts a new log, so an
    /// empty log returns nothing.
    /// </summary>
    private const string Items = """
        created, deleted, calls = 0, 0, {}
        function makeItem(transform, args)
            created = created + 1
            local item = { kind = args.kind }
            function item.SetData(self, index) calls[#calls + 1] = index; self.index = index end
            function item.Delete(self) deleted = deleted + 1 end
            return item
        end
        function takeCalls() local c = calls; calls = {}; return table.unpack(c) end
        """;

    private readonly RectTransform _content;
    private readonly Node _list;

    public RecycleListControllerTests()
    {
        var (view, content) = ScrollFrame(new Vector2(300, 200));
        _content = content;
        _list = view.Node;
        Vm.DoString(Items);
    }

    private static Node Template(string name, float height)
    {
        var node = Node.CreateUI(name);
        node.RectTransform!.SizeDelta = new Vector2(300, height);
        node.AddComponent<Image>();
        return node;
    }

    /// <summary>
    /// The template and the content are set before InitRecycleList runs. The call is made from Lua
    /// because the item factory is a Lua function, and the global ctrl stays available to later
    /// chunks.
    /// </summary>
    private RecycleListController Single()
    {
        var controller = _list.AddComponent<RecycleListController>();
        controller.item = Template("Row", 50);
        controller.recycleList.Content = _content;
        Vm.Globals["ctrl"] = controller;
        Vm.DoString("ctrl:InitRecycleList(makeItem, { kind = 'row' })");
        return controller;
    }

    /// <summary>
    /// Script numbers arrive boxed, so they are converted one by one. Callers sort the result where
    /// the order of the calls does not matter.
    /// </summary>
    private int[] Calls() => Vm.DoString("return takeCalls()").Select(Convert.ToInt32).ToArray();

    private int Global(string name) => Convert.ToInt32(Vm.Globals[name]);

    /// <summary>
    /// A 200-unit view holds four 50-unit rows, so the refill asks for rows 0 to 3. Setting the
    /// total alone hands out no data. Going down to 2 rows refreshes those two and returns the
    /// other two cells to the pool, leaving 4 created and 2 pooled.
    /// </summary>
    [Fact]
    public void Refreshes_refill_on_the_first_call_and_on_a_new_count_and_otherwise_give_the_shown_cells_their_data_again()
    {
        var controller = Single();
        Host.Step();
        Assert.False(controller.item!.ActiveSelf);
        var steps = new (string Call, int[] Expected)[]
        {
            ("ctrl:SetTotalCount(10)", []),
            ("ctrl:RefreshScroll(10)", [0, 1, 2, 3]), // no refill yet: it refills
            ("ctrl:RefreshScroll(10)", [0, 1, 2, 3]), // same count: the shown cells again
            ("ctrl:RefreshScroll(2)", [0, 1]),
        };
        foreach (var (call, expected) in steps)
        {
            Vm.DoString(call);
            Assert.Equal(expected, Calls().Order());
        }
        Assert.Equal(4, Global("created"));
        Assert.Equal(2, controller.pool.Count);
        // Pooled cells are inactive and carry the name "go" instead of the template's.
        Assert.All(controller.pool, cell => Assert.Equal(("go", false), (cell.Node.Name, cell.Node.ActiveSelf)));
        Assert.Equal("row", Lua("return ctrl.recycleList:CellAt(0).Node:GetComponent('RecycleListItem').m_LuaTable.kind"));
    }

    /// <summary>
    /// Sixty moves of 23 units scroll 1380 units, about 27 rows. The view touches at most five rows
    /// at once, when its edges cut through rows, so five or six cells must serve them all.
    /// </summary>
    [Fact]
    public void Scrolling_a_thousand_rows_reuses_pooled_cells_and_calls_SetData_once_per_newly_shown_cell()
    {
        var controller = Single();
        controller.RefreshScroll(1000);
        // Drops the calls of the first fill, so that the loop compares only rows that scrolling
        // brought in.
        Calls();
        var list = controller.recycleList;
        var before = Shown(list);
        for (int frame = 0; frame < 60; frame++)
        {
            _content.AnchoredPosition += new Vector2(0, 23);
            Host.Step();
            var now = Shown(list);
            Assert.Equal(now.Except(before).Order(), Calls().Order());
            before = now;
        }
        Assert.InRange(Global("created"), 5, 6);
        Assert.Equal(0, Global("deleted"));
    }

    /// <summary>
    /// The baseline is counted before the controller exists, so whatever the list adds must be gone
    /// again at the end.
    /// </summary>
    [Fact]
    public void Destroying_the_list_deletes_every_cell_once_and_keeps_no_script_handle()
    {
        int baseline = LiveHandles();
        var controller = Single();
        controller.RefreshScroll(100);
        // At 1234 the view spans 1234 to 1434, rows 24 to 28, which needs a fifth cell. Shrinking
        // to 2 rows then leaves cells both shown and pooled, and destruction has to delete both
        // kinds.
        _content.AnchoredPosition = new Vector2(0, 1234);
        Host.Step();
        controller.RefreshScroll(2);
        int made = Global("created");
        Assert.True(controller.pool.Count > 0 && made > 4);

        EngineObject.Destroy(_list);
        Host.Step();
        // The global is the script's own reference to the controller, so it is cleared before
        // handles are counted.
        Vm.Globals["ctrl"] = null;

        Assert.Equal(made, Global("deleted"));
        Assert.Equal(baseline, LiveHandles());
    }

    /// <summary>
    /// Shown cells hold Lua items whose Delete can no longer be called once the VM is disposed.
    /// Destroying them must neither log an error nor throw.
    /// </summary>
    [Fact]
    public void Cells_destroyed_after_their_VM_is_gone_call_nothing_and_fail_nothing()
    {
        var controller = Single();
        controller.RefreshScroll(10);
        Vm.Dispose();
        EngineObject.Destroy(_list);
        Host.Step();

        Assert.Empty(Errors);
        Assert.Empty(Log.OfType(LogType.Exception));
    }

    /// <summary>
    /// Row 40 starts at 40 * 50 = 2000. The timed scroll gets 30 frames to finish and must report
    /// once, and GetFirstItem then returns the index 40 with an offset of 0.
    /// </summary>
    [Fact]
    public void Scroll_to_cell_reports_through_the_callback_and_reads_the_first_item_back()
    {
        var controller = Single();
        controller.RefreshScroll(100);
        Vm.DoString("stopped = 0; ctrl:SrollToCellWithinTime(40, 0.25, function() stopped = stopped + 1 end)");
        Host.Run(30);
        Assert.Equal(1, Global("stopped"));
        Assert.Equal(2000f, _content.AnchoredPosition.Y, 2);
        var first = Vm.DoString("return ctrl:GetFirstItem()");
        Assert.Equal((40L, 0.0), ((long)first[0]!, Math.Round(Convert.ToDouble(first[1]), 3)));

        // No frame is stepped here, so this form moves the content and calls back before it
        // returns. The total of 11 is 1 + 10, which also shows that the first callback did not
        // fire again.
        Vm.DoString("ctrl:SrollToCell(0, 0, function() stopped = stopped + 10 end)");
        Assert.Equal(11, Global("stopped"));
        Assert.Equal(0f, _content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Content_anchors_and_the_centred_refresh_follow_the_remembered_direction()
    {
        var controller = Single();
        controller.SetContentAnchor(0.5f, 0.5f);
        Assert.Equal((new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero),
            (_content.AnchorMin, _content.AnchorMax, _content.Pivot, _content.AnchoredPosition));

        controller.RefreshScrollCenter(2, isCenter: true, allowDrag: false);
        Assert.Equal(new Vector2(0.5f), _content.Pivot);
        Assert.Equal((false, false), (controller.recycleList.Horizontal, controller.recycleList.Vertical));
        Assert.Equal([0, 1], Calls().Order());

        // Both axes were switched off by the call above, so getting only the vertical one back
        // shows that the direction was stored and not read from the current flags.
        controller.RefreshScrollCenter(2, isCenter: false, allowDrag: true);
        Assert.Equal((new Vector2(0, 1), false, true), (_content.Pivot, controller.recycleList.Horizontal, controller.recycleList.Vertical));
    }

    /// <summary>
    /// Template indices count from 0, so index 0 uses the first function of the Lua table,
    /// makeHeader. Row 13 picks the null template and row 14 an index past the list, while rows 1
    /// and 2 pick templates 2 and 1. The action takes no argument and reads the row from
    /// RequestedIndex.
    /// </summary>
    [Fact]
    public void The_multi_template_list_picks_templates_by_the_script_shares_pools_by_name_and_refuses_a_missing_one()
    {
        var controller = _list.AddComponent<RecycleMultiListController>();
        controller.multiItemList = [Template("Header", 80), Template("Mail", 40), Template("Mail", 40), null];
        controller.recycleList.Content = _content;
        Vm.Globals["ctrl"] = controller;
        Vm.DoString("""
            function makeHeader(t, args) local item = makeItem(t, args); item.header = true; return item end
            -- every fifth row is a header; the other mails alternate between two templates of one name
            ctrl.getMultiItemIndexAction = function()
                local i = ctrl.recycleList.RequestedIndex
                if i == 13 then return 3 end
                if i == 14 then return 9 end
                if i % 5 == 0 then return 0 end
                return 1 + i % 2
            end
            ctrl:InitRecycleList({ makeHeader, makeItem, makeItem }, {})
            ctrl:RefreshScroll(20)
            """);
        var list = controller.recycleList;
        Assert.Equal(0, list.CellAt(0)!.Node.GetComponent<RecycleListItem>()!.templateName is "Header" ? 0 : 1);
        Assert.Equal(true, Lua("return ctrl.recycleList:CellAt(0).Node:GetComponent('RecycleListItem').m_LuaTable.header"));
        Assert.Equal(80f, list.CellAt(0)!.Size.Y);
        Assert.Equal(40f, list.CellAt(1)!.Size.Y);

        // Twenty rows of 80 or 40 units end far short of 10,000, so the shown cells go back to
        // their pools. Two pools for three templates show that both "Mail" templates share one.
        _content.AnchoredPosition = new Vector2(0, 10_000);
        list.UpdateCells();
        Assert.Equal(2, controller.m_Pool.Count);
        Assert.True(controller.m_Pool["Mail"].Count >= 2);

        // Clearing the log here makes the two errors below belong to this refill alone, one for
        // each refused row. Row 12 still gets its cell.
        Log.Clear();
        list.RefillCells(12);
        Assert.Null(list.CellAt(13));
        Assert.Null(list.CellAt(14));
        Assert.NotNull(list.CellAt(12));
        Assert.Equal(["RecycleList Item预制体为空", "RecycleList Item预制体为空"], Errors);
    }

    private static int[] Shown(RecycleScrollList list) => Enumerable.Range(0, list.ShownCount).Select(list.ShownIndexAt).ToArray();
}
