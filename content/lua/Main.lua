-- Entry script: the host runs this file, then calls the global function Main.
function Main()
    print("Main: the scripts are running")
end
