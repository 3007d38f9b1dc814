-- The game's entry: the host requires this script and calls Main once the Lua code is loaded.
function Main(skipUpdate)
    print("Main: the demo game starts, skipUpdate=" .. tostring(skipUpdate))
end
