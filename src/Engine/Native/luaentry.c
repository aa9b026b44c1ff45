/*
 * The C function Lua calls for every native function of the scripting binding.
 *
 * It reads the closure's one upvalue (the number of the function in its VM) and calls the managed entry,
 * which never raises a Lua error itself: a Lua error is a long jump, and a long jump across .NET frames
 * ends the process. A failing call returns -1 with the error message on top of the stack instead, and
 * this function raises it once the managed frame has returned, so the jump crosses only C frames.
 * No Lua header is needed: the managed side hands over the Lua functions and the upvalue's pseudo-index
 * from the same Lua library at start-up.
 */

typedef struct lua_State lua_State;
typedef long long lua_Integer;
typedef int (*managed_function)(lua_State *L, lua_Integer number, int is_number);

static managed_function managed_entry;
static int (*raise_error)(lua_State *L);
static lua_Integer (*to_integer)(lua_State *L, int index, int *is_number);
static int upvalue_index;

__attribute__((visibility("default")))
void luaentry_init(managed_function entry, int (*error)(lua_State *L),
                   lua_Integer (*tointegerx)(lua_State *L, int index, int *is_number), int first_upvalue)
{
    managed_entry = entry;
    raise_error = error;
    to_integer = tointegerx;
    upvalue_index = first_upvalue;
}

__attribute__((visibility("default")))
int luaentry_call(lua_State *L)
{
    int is_number;
    lua_Integer number = to_integer(L, upvalue_index, &is_number);
    int results = managed_entry(L, number, is_number);
    return results >= 0 ? results : raise_error(L);
}
