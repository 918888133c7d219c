-- Entry point: the host runs this file, then calls Main().
function Main()
    print("demo hall: Main")
end
